/*
 * Checks the desktop's replacement for the mobile plugin: writable folder, sharing, store page,
 * browser and review flow. Calls go from PlatformUtil through DesktopNativeRuntime, which finds
 * methods by class and method name, to DesktopPlatformPlugin, which uses a clipboard and a process
 * launcher. Both are replaced by recording fakes, so tests can see what would be started without
 * starting it. One Linux test runs the real launcher to show that arguments bypass the shell.
 */
using Fenwold.Desktop.Platform;
using Fenwold.Platform;
using Fenwold.Services;

namespace Fenwold.Desktop.Tests.Platform;

public sealed class DesktopCompanionTests : IDisposable
{
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "fenwold-desktop-" + Guid.NewGuid().ToString("N"));
    private readonly FakeClipboard _clipboard = new();
    private readonly FakeLauncher _launcher = new();

    public DesktopCompanionTests() => Directory.CreateDirectory(_directory);

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    /// <summary>
    /// The data folder lies two levels below the test's folder and is not created here, so its
    /// later existence is the plugin's doing. The path comes from a function, the store address
    /// from a parameter the review tests vary.
    /// </summary>
    private DesktopPlatformPlugin Plugin(string storeUrl = "https://fenwold.example/store") =>
        new(_clipboard, _launcher, () => Path.Combine(_directory, "data", "Fenwold"), storeUrl);

    [Fact]
    public void The_writable_path_is_created_when_missing()
    {
        string path = Plugin().GetWritablePath();

        Assert.Equal(Path.Combine(_directory, "data", "Fenwold"), path);
        Assert.True(Directory.Exists(path));
    }

    [Fact]
    public void Sharing_an_image_copies_the_message_and_opens_the_file_as_one_argument()
    {
        // A name full of shell syntax: spaces, a semicolon, a substitution and quotes. It must
        // come out as the same single argument.
        string image = Path.Combine(_directory, "my shot; rm -rf ~ $(x) 'q'.jpg");
        File.WriteAllBytes(image, new byte[] { 0xFF, 0xD8 });
        // a world of its own, whose game the runtime is registered with
        _ = new Fenwold.Engine.Core.World();
        // Registration is shared state behind the static PlatformUtil, so disposing it at the end
        // keeps this plugin out of other tests.
        using var registration = PlatformServices.Register(new DesktopNativeRuntime(Plugin()), null);

        PlatformUtil.ShareImage("Meet my frogs!", image, "permission text");

        Assert.Equal(new[] { "Meet my frogs!" }, _clipboard.Texts);
        var (fileName, arguments) = Assert.Single(_launcher.Started);
        // The opener differs between systems, so the expected program is asked from DesktopOpener
        // instead of being written out.
        Assert.Equal(DesktopOpener.Command(image).fileName, fileName);
        Assert.Equal(new[] { image }, arguments);
    }

    [Fact]
    public void Sharing_a_missing_image_fails_without_starting_anything()
    {
        var plugin = Plugin();
        Assert.Throws<FileNotFoundException>(() => plugin.ShareImage("m", Path.Combine(_directory, "none.jpg")));
        Assert.Empty(_launcher.Started);
    }

    [Fact]
    public void Sharing_text_copies_it()
    {
        Plugin().ShareText("hello");
        Assert.Equal(new[] { "hello" }, _clipboard.Texts);
        Assert.Empty(_launcher.Started);
    }

    [Fact]
    public void The_review_opens_the_store_page_in_the_browser()
    {
        // The & in the query would end a command in a shell; the address must stay one argument.
        Plugin("https://fenwold.example/store?from=game&x=1").GotoReview();

        var (_, arguments) = Assert.Single(_launcher.Started);
        Assert.Equal(new[] { "https://fenwold.example/store?from=game&x=1" }, arguments);
    }

    /// <summary>
    /// Only absolute web addresses may reach the opener. "--help" would be taken for an option,
    /// file: and javascript: are not web schemes, and the last row has no scheme at all.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    [InlineData("fenwold.example/store")]
    public void A_store_setting_that_is_no_web_address_starts_nothing(string url)
    {
        Assert.Throws<ArgumentException>(() => Plugin(url).GotoReview());
        Assert.Empty(_launcher.Started);
    }

    [Fact]
    public void The_browser_hands_the_address_to_the_desktops_opener_as_one_argument()
    {
        new DesktopBrowser(_launcher).Open(new Uri("https://fenwold.example/support?lang=ko&a=b c"));

        var (fileName, arguments) = Assert.Single(_launcher.Started);
        Assert.Equal(DesktopOpener.Command("x").fileName, fileName);
        // Uri escapes the space as %20 and leaves the & alone, so the opener gets the escaped form
        // of the address.
        Assert.Equal(new[] { "https://fenwold.example/support?lang=ko&a=b%20c" }, arguments);
    }

    [Fact]
    public void The_built_in_store_page_is_a_web_address()
    {
        Assert.StartsWith("https://", DesktopPlatformPlugin.BuiltInStoreUrl());
    }

    /// <summary>
    /// A wrong class name is a TypeLoadException. An unknown method, a wrong argument count or a
    /// wrong return type is a MissingMethodException, while the right count with a wrong type, such
    /// as 42 for a text, is an ArgumentException.
    /// </summary>
    [Fact]
    public void The_runtime_knows_one_class_its_four_methods_and_their_arguments()
    {
        var runtime = new DesktopNativeRuntime(Plugin());

        Assert.Throws<TypeLoadException>(() => runtime.OpenClass("com.brackle.plugin.Other"));
        using var plugin = runtime.OpenClass(PlatformUtil.PLUGIN_PACKAGE_NAME);
        Assert.Throws<MissingMethodException>(() => plugin.CallStatic("DeleteEverything"));
        Assert.Throws<MissingMethodException>(() => plugin.CallStatic("ShareText"));
        Assert.Throws<MissingMethodException>(() => plugin.CallStatic("ShareImage", "only message"));
        Assert.Throws<ArgumentException>(() => plugin.CallStatic("ShareText", 42));
        Assert.Throws<MissingMethodException>(() => plugin.CallStatic<int>("GetWritablePath"));
        Assert.True(Directory.Exists(plugin.CallStatic<string>("GetWritablePath")));
    }

    [Fact]
    public void A_released_handle_makes_no_more_calls()
    {
        var plugin = new DesktopNativeRuntime(Plugin()).OpenClass(PlatformUtil.PLUGIN_PACKAGE_NAME);
        plugin.Dispose();
        // The released handle throws before anything reaches the plugin, as the empty clipboard
        // shows.
        Assert.Throws<ObjectDisposedException>(() => plugin.CallStatic("ShareText", "x"));
        Assert.Empty(_clipboard.Texts);
    }

    [Fact]
    public void The_desktop_review_succeeds_at_once_and_its_launch_opens_the_store()
    {
        int opened = 0;
        var service = new DesktopReviewService(() => opened++);

        var request = service.RequestReviewFlow();
        // The request is complete on return, so the caller needs no waiting or polling before it
        // launches.
        Assert.True(request.IsDone);
        Assert.Equal(PlatformErrorCode.NO_ERROR, request.Error);
        var launch = service.LaunchReviewFlow(request.Result!);

        Assert.True(launch.IsDone);
        // One opening over both calls: the request and the launch do not each open the store.
        Assert.Equal(1, opened);
    }

    [Fact]
    public void A_desktop_review_without_a_browser_ends_as_a_failed_launch()
    {
        // Win32Exception is what Process.Start throws when a program cannot be started. The
        // service must turn it into an error code on a finished launch instead of letting it
        // escape.
        var service = new DesktopReviewService(() => throw new System.ComponentModel.Win32Exception("no xdg-open"));

        var launch = service.LaunchReviewFlow(new ReviewInfo());

        Assert.True(launch.IsDone);
        Assert.NotEqual(PlatformErrorCode.NO_ERROR, launch.Error);
    }

    [Fact]
    public void The_process_launcher_passes_arguments_without_a_shell()
    {
        if (!OperatingSystem.IsLinux()) return;
        // a shell would split this at the spaces and the semicolon and create other files
        string target = Path.Combine(_directory, "a b;touch $(echo pwned) `x`");

        new DesktopProcessLauncher().Start("/usr/bin/touch", new[] { target });

        // Start does not wait for the program, so the file is polled for up to 200 times 25 ms,
        // five seconds.
        for (int i = 0; i < 200 && !File.Exists(target); i++) Thread.Sleep(25);
        Assert.True(File.Exists(target));
        // The folder was empty before, so exactly one file proves the name was not split; a split
        // at the first space would have left a file called "a".
        Assert.Equal(new[] { target }, Directory.GetFiles(_directory));
    }

    private sealed class FakeClipboard : IClipboard
    {
        public readonly List<string> Texts = new();

        public void SetText(string text) => Texts.Add(text);
    }

    private sealed class FakeLauncher : IProcessLauncher
    {
        public readonly List<(string, string[])> Started = new();

        /// <summary>
        /// Copies the arguments, so the record keeps what was passed at the moment of the call.
        /// </summary>
        public void Start(string fileName, IReadOnlyList<string> arguments) => Started.Add((fileName, arguments.ToArray()));
    }
}
