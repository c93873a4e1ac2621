/*
 * Boots a headless home scene, taps the camera button and checks what reaches the renderer, the
 * disk and the share sheet. Two doubles stand at the ends of that path: FakeOffscreen supplies the
 * pixels and notes whether the footer was showing, and SharingRuntime supplies the writable
 * directory and records each share. Both the runtime and PhotoPath use the scope's directory, so
 * the tests read the very file the capture wrote. The runtime is registered in the constructor,
 * before a test boots its harness, and xUnit builds a new instance for every test case.
 */
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Rendering;
using Fenwold.Home;
using Fenwold.Platform;
using Fenwold.Terrarium;
using Fenwold.Tests.State;
using Fenwold.Text;
using Fenwold.UI;

namespace Fenwold.Tests.Home;

/// <summary>The camera button: the photo is taken without the footer, stored, and handed to the share sheet.</summary>
public sealed class CaptureTests : IDisposable
{
    private readonly GameStateScope _scope = new();
    private readonly SharingRuntime _runtime;
    private readonly IDisposable _platform;

    public CaptureTests()
    {
        _runtime = new SharingRuntime(_scope.Directory);
        _platform = PlatformServices.Register(_runtime, PlatformServices.Review);
    }

    public void Dispose()
    {
        // The string table and the unit cache are static and would outlive the test, so they are
        // emptied here; the scope, created first, goes last.
        _platform.Dispose();
        StringManager.LoadFromText("{}");
        UnitLoader.ClearCache();
        _scope.Dispose();
    }

    private string PhotoPath => Path.Combine(_scope.Directory, CaptureForSNS.FILE_NAME);

    private static HomeHarness Boot()
    {
        var state = GameStateScope.FinishedGame();
        state.language.language = "en";
        return new HomeHarness(state);
    }

    [Fact]
    public void A_photo_is_rendered_without_the_footer_stored_as_jpeg_and_shared_with_its_texts()
    {
        var h = Boot();
        var renderer = new FakeOffscreen(h, () => Stripes(12, 8, 40));
        h.World.Offscreen = renderer;

        h.Tap(h.View.CameraButton!);

        var call = Assert.Single(renderer.Calls);
        // The footer's state was noted inside Render; the check below reads it after the tap, so
        // together they prove it was hidden and then restored.
        Assert.False(call.FooterShown);
        Assert.Same(h.Manager.WorldCamera, call.World);
        Assert.Same(GlobalUiCamera.Camera, call.Ui);
        Assert.True(h.View.Footer!.ActiveInHierarchy);
        var bytes = File.ReadAllBytes(PhotoPath);
        // A JPEG starts with FF D8 and ends with FF D9, so a file cut short fails too.
        Assert.Equal([0xFF, 0xD8], bytes[..2]);
        Assert.Equal([0xFF, 0xD9], bytes[^2..]);
        var share = Assert.Single(_runtime.Shares);
        Assert.Equal([StringManager.Find("message_for_share"), PhotoPath], share);
        // Rules out a lookup that merely echoes its key, which the comparison above would accept.
        Assert.NotEqual("message_for_share", share[0]);
        h.Host.RunFrame();
        Assert.Null(h.World.Scenes.FindObjectOfType<CaptureForSNS>(includeInactive: true));
    }

    [Fact]
    public void A_second_photo_replaces_the_first()
    {
        var h = Boot();
        var shade = 40;
        h.World.Offscreen = new FakeOffscreen(h, () => Stripes(12, 8, shade));
        h.Tap(h.View.CameraButton!);
        var first = File.ReadAllBytes(PhotoPath);

        // The lambda captures the variable, not its value, so the same fake renders the second
        // photo with the new shade.
        shade = 200;
        h.Tap(h.View.CameraButton!);

        Assert.NotEqual(first, File.ReadAllBytes(PhotoPath));
        Assert.Equal(2, _runtime.Shares.Count);
    }

    public static TheoryData<string> Failures => new() { "headless", "nothing rendered", "render throws", "write fails", "share throws" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_photo_that_cannot_be_had_ends_quietly_with_the_footer_back(string failure)
    {
        var h = Boot();
        h.World.Offscreen = failure switch
        {
            "headless" => null,
            "nothing rendered" => new FakeOffscreen(h, () => null),
            "render throws" => new FakeOffscreen(h, () => throw new InvalidOperationException("no GPU")),
            _ => new FakeOffscreen(h, () => Stripes(4, 4, 90)),
        };
        // File.Exists is false for a folder, so the last assertion holds for this case as well.
        if (failure == "write fails") Directory.CreateDirectory(PhotoPath); // a folder where the file should go
        if (failure == "share throws") _runtime.ShareFails = true;

        h.Tap(h.View.CameraButton!);
        h.Host.RunFrames(2);

        Assert.True(h.View.Footer!.ActiveInHierarchy);
        h.Host.RunFrame();
        Assert.Null(h.World.Scenes.FindObjectOfType<CaptureForSNS>(includeInactive: true));
        // A failing share still counts as one, because the double records the call before it
        // throws; the photo is on disk by then.
        Assert.Equal(failure == "share throws" ? 1 : 0, _runtime.Shares.Count);
        Assert.Equal(failure is "share throws", File.Exists(PhotoPath));
    }

    private static RgbImage Stripes(int width, int height, int shade)
    {
        var pixels = new byte[width * height * 3];
        // i / 3 is the pixel and dividing by width gives its row, so rows alternate: at width 12
        // and shade 40, byte 36 is pixel 12, row 1, and gets 215.
        for (var i = 0; i < pixels.Length; i++) pixels[i] = (byte)((i / 3 / width) % 2 == 0 ? shade : 255 - shade);
        return new RgbImage(width, height, pixels);
    }

    private sealed record Call(Camera World, Camera? Ui, bool FooterShown);

    private sealed class FakeOffscreen(HomeHarness harness, Func<RgbImage?> image) : IOffscreenRenderer
    {
        public List<Call> Calls { get; } = new();

        public RgbImage? Render(Camera worldCamera, Camera? uiCamera)
        {
            // Recorded before image() runs, so a render that throws is still listed.
            Calls.Add(new Call(worldCamera, uiCamera, harness.View.Footer!.ActiveInHierarchy));
            return image();
        }

        public RgbImage? Render(Camera camera, int width, int height) => null;
    }

    /// <summary>A companion class with the writable directory and a share sheet that records what it is given.</summary>
    private sealed class SharingRuntime(string directory) : INativeRuntime
    {
        public List<object?[]> Shares { get; } = new();
        public bool ShareFails { get; set; }
        public string Directory { get; } = directory;

        public INativeClass OpenClass(string className) => new Class(this);

        private sealed class Class(SharingRuntime owner) : INativeClass
        {
            public void Dispose() { }

            public void CallStatic(string methodName, params object?[] args)
            {
                if (methodName != "ShareImage") throw new MissingMethodException(methodName);
                owner.Shares.Add(args);
                if (owner.ShareFails) throw new IOException("no share sheet");
            }

            public T CallStatic<T>(string methodName, params object?[] args) =>
                methodName == "GetWritablePath" && (object)owner.Directory is T path ? path : throw new MissingMethodException(methodName);
        }
    }
}
