using System.Numerics;
using System.Text;
using Fenwold.Album;
using Fenwold.App;
using Fenwold.Engine.Core;
using Fenwold.Engine.Hosting;
using Fenwold.Engine.Input;
using Fenwold.Engine.UI;
using Fenwold.Home;
using Fenwold.Master;
using Fenwold.Platform;
using Fenwold.Services;
using Fenwold.Services.Cloud;
using Fenwold.Services.Migration;
using Fenwold.Services.Settings;
using Fenwold.Text;
using Fenwold.State;
using Fenwold.Terrarium;
using Fenwold.UI;
using R3;

namespace Fenwold.Monkey;

/// <summary>
/// A seeded player on a headless game with a manual clock: taps anywhere and on every button it can see,
/// drags, turns the wheel, types names in three scripts and junk, presses Escape (the back key), waits, and moves the clock on by seconds
/// to days (once backwards). After every step the game's rules must hold; every so often every dialog is
/// closed and the scene loaded twice, and what lives in the world must come back to the same counts.
/// </summary>
public sealed class Monkey : IDisposable
{
    private const int MAX_UNITS = 16;

    private static readonly string[] NAMES =
    [
        "ケロ太", "みどりちゃん", "개구리", "초록이", "Froggy", "Sir Hops", "🐸🐸", "Ünïcødé",
        "\u0001\u0007\u001b", "\ud800", "\udfff\ud800", new string('x', 500), "", " ", "a\u0000b", "ﾃﾞｨｽﾌﾟﾚｲ",
    ];

    private readonly MonkeyOptions _options;
    private readonly Random _random;
    private readonly HeadlessHost _host;
    private readonly IDisposable _platform;
    private readonly IDisposable _adNetwork;
    private readonly List<Selectable> _selectables = new();
    private readonly List<RootCanvasDialog> _dialogs = new();
    private readonly HashSet<string> _dialogsSeen = new();
    private readonly DateTimeOffset _start;
    private bool _wentBack;
    private long _steps;
    private int _checkpoints, _taps, _buttons, _typed, _jumps;

    public Monkey(MonkeyOptions options)
    {
        _options = options;
        _random = new Random(options.Seed);
        System.IO.Directory.CreateDirectory(options.Directory);
        _start = new DateTimeOffset(2026, 6, 1, 9, 0, 0, TimeSpan.Zero);
        // the game's services come with the world, and "now" is its clock
        _host = new HeadlessHost(start: _start);
        _host.World.Offscreen = new MonkeyOffscreen(new Random(options.Seed + 1), () => (_host.World.Screen.Width, _host.World.Screen.Height));
        _platform = PlatformServices.Register(new MonkeyRuntime(options.Directory), null);
        GameRandom.Seed(options.Seed);
        // the ad network's delays on the frames' clock, so its answers land on the same frames in every run of a seed
        _adNetwork = AdNetwork.Register(w => new SponsorVideoSdk(w, _host.Clock));
        ObservableTracker.EnableTracking = true;
        // no cloud unless the soak started a server of its own (or was given one)
        CloudBackend.Address = options.Hostile?.Address ?? options.Cloud?.Address ?? options.CloudAddress;
        // before the first write: the kill soak's journal must see the full terrarium's save too
        options.BeforeBoot?.Invoke();
        if (options.FullTerrarium) WriteFullTerrarium();
        UserData.Reload();
        GameContent.Boot(_host.World);
        Step(() => _host.RunFrame(), "boot");
    }

    public World World => _host.World;

    public MonkeyReport Run()
    {
        var days = 0.0;
        while (World.Time.FrameCount < _options.Frames || days < _options.Days)
        {
            PlayStep();
            days = (_host.Clock.GetUtcNow() - _start).TotalDays;
        }
        Checkpoint();
        var state = UserData.Instance;
        return new MonkeyReport(World.Time.FrameCount, _steps, days, _checkpoints, state.units.Count, state.currency.virtual_currency,
            _taps, _buttons, _typed, _jumps, _dialogsSeen);
    }

    /// <summary>Plays the given number of steps, the rules checked after each.</summary>
    public void Play(long steps)
    {
        for (long i = 0; i < steps; i++) PlayStep();
    }

    private void PlayStep()
    {
        Act();
        CheckRules();
        if (++_steps % _options.CheckpointEvery == 0) Checkpoint();
    }

    /// <summary>
    /// Moves in the game saved in the cloud at code and pass, as a player does: every dialog closed, the
    /// download dialog opened, both typed, Send pressed, and frames run until the answer's message shows
    /// (a bounded while: the server answers in real time). True when the message says it moved in.
    /// </summary>
    public bool Download(string code, string pass)
    {
        var moved = false;
        Step(() =>
        {
            CloseEverything();
            var dialog = (DeviceMigrationCodeInputDialog)RootCanvas.Instance.AddDialogPrefab(ResourcePath.MIGRATION_INPUT_DIALOG)!;
            _host.RunFrames(20);
            dialog.CodeField!.Text = code;
            dialog.PasswordField!.Text = pass;
            var send = dialog.GameObject.GetComponentsInChildren<SafeButton>(includeInactive: true).First(b => b.GameObject.Name == "SendButton");
            _host.Click(send.GameObject.GetComponent<RectTransform>()!.ScreenCenter);
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (RootCanvas.Instance.TopCanvas is not MessageBox && DateTime.UtcNow < until)
            {
                _host.RunFrames(1);
                Thread.Sleep(1);
            }
            moved = RootCanvas.Instance.TopCanvas is MessageBox box && box.Body == StringManager.Find("ui_migrate_input_success");
            CloseEverything();
        }, "download");
        return moved;
    }

    private void Act()
    {
        if (_options.CareShare > 0 && _random.NextDouble() < _options.CareShare && PressCare()) return;
        if (_options.AlbumShare > 0 && _random.NextDouble() < _options.AlbumShare && (_random.Next(3) == 0 ? Rename() : VisitAlbum())) return;
        if (_options.Cloud != null && _random.NextDouble() < 0.02 && OpenMigration()) return;
        if (_random.NextDouble() < 0.02 && VisitAlbum()) return;
        var roll = _random.NextDouble();
        if (roll < 0.40) PressVisibleButton();
        else if (roll < 0.55) Tap(RandomPoint());
        else if (roll < 0.62) Step(() => _host.Drag(RandomPoint(), RandomPoint(), _random.Next(2, 20)), "drag");
        else if (roll < 0.65) Wheel();
        else if (roll < 0.73) Type();
        else if (roll < 0.94) Step(() => _host.RunFrames(_random.Next(1, 240)), "wait");
        else if (roll < 0.97) Back();
        else if (roll < 0.995) JumpClock();
        else ToggleCloud();
    }

    /// <summary>
    /// With a server to talk to, the migration menu now and then, as the settings' button opens it: the
    /// presses that follow reach the server far more often than the long way round would.
    /// </summary>
    private bool OpenMigration()
    {
        if (!RootCanvas.HasInstance || RootCanvas.Instance.HasDialog || IsBusy()) return false;
        Step(() =>
        {
            RootCanvas.Instance.AddDialogPrefab(ResourcePath.MIGRATION_DIALOG);
            _host.RunFrames(20);
        }, "migration menu");
        return true;
    }

    private Vector2 RandomPoint() => new(_random.NextSingle() * World.Screen.Width, _random.NextSingle() * World.Screen.Height);

    private void Tap(Vector2 point)
    {
        _taps++;
        Step(() =>
        {
            _host.Click(point);
            // past the shared guard against repeated taps, as a player's next tap would be
            _host.RunFrames(_random.Next(12, 40));
        }, $"tap {point}");
    }

    /// <summary>Presses a button or field that a tap at its centre would reach: not covered, not disabled.</summary>
    private void PressVisibleButton()
    {
        _selectables.Clear();
        World.Scenes.FindObjectsOfType(_selectables);
        var candidates = new List<Selectable>();
        foreach (var s in _selectables)
        {
            if (!s.IsActiveAndEnabled || !s.IsInteractable()) continue;
            var rect = s.GameObject.GetComponent<RectTransform>();
            if (rect == null) continue;
            var hit = World.UI.Raycast(rect.ScreenCenter);
            if (hit != null && (hit.GameObject == s.GameObject || IsUnder(hit.Transform, s.Transform))) candidates.Add(s);
        }
        if (candidates.Count == 0)
        {
            Tap(RandomPoint());
            return;
        }
        var pick = candidates[_random.Next(candidates.Count)];
        _buttons++;
        Tap(pick.GameObject.GetComponent<RectTransform>()!.ScreenCenter);
    }

    /// <summary>Waters or feeds, then answers the message that follows; false when neither button is on screen.</summary>
    private bool PressCare()
    {
        var view = World.Scenes.FindObjectOfType<HomePresenter>()?.View;
        var button = _random.Next(2) == 0 ? view?.WaterButton : view?.FeedButton;
        if (button == null || !button.IsActiveAndEnabled || RootCanvas.Instance.HasDialog) return false;
        Tap(button.GameObject.GetComponent<RectTransform>()!.ScreenCenter);
        Step(() => _host.RunFrames(_random.Next(60, 400)), "care");
        return true;
    }

    /// <summary>
    /// Looks at a frog, takes its photo, and opens the album, whose buttons the random presses then try;
    /// false when the home screen is not free for it.
    /// </summary>
    private bool VisitAlbum()
    {
        var presenter = World.Scenes.FindObjectOfType<HomePresenter>();
        var view = presenter?.View;
        var manager = presenter?.UnitManager;
        if (view?.AlbumButton == null || manager?.WorldCamera == null || RootCanvas.Instance.HasDialog) return false;
        // a frog that hops off under the finger is missed; the next one is tried
        int tries = 0;
        foreach (var unit in manager.Units.Values)
        {
            if (view.ShutterButton is { IsActiveAndEnabled: true } || tries == 3) break;
            if (!unit.CanZoom || unit.Collider == null) continue;
            var p = manager.WorldCamera.WorldToScreenPoint(unit.Collider.Transform.TransformPoint(unit.Collider.Center));
            Tap(new Vector2(p.X, p.Y));
            tries++;
        }
        if (view.ShutterButton is { IsActiveAndEnabled: true } shutter)
        {
            int shots = _random.Next(1, 5);
            for (int i = 0; i < shots; i++) Tap(shutter.GameObject.GetComponent<RectTransform>()!.ScreenCenter);
        }
        if (!RootCanvas.Instance.HasDialog) Tap(view.AlbumButton.GameObject.GetComponent<RectTransform>()!.ScreenCenter);
        return true;
    }

    /// <summary>
    /// Renames a frog as a player does: names shown, a tap on the frog, a name typed and OK pressed, names
    /// hidden again; false when the home screen is not free for it.
    /// </summary>
    private bool Rename()
    {
        var presenter = World.Scenes.FindObjectOfType<HomePresenter>();
        var view = presenter?.View;
        var manager = presenter?.UnitManager;
        if (view?.NameButton is not { IsActiveAndEnabled: true } names || manager?.WorldCamera == null || RootCanvas.Instance.HasDialog
            || manager.Units.Count == 0) return false;
        var namesButton = names.GameObject.GetComponent<RectTransform>()!.ScreenCenter;
        if (!view.NameButtonShowsOn) Tap(namesButton);
        int tries = 0;
        foreach (var unit in manager.Units.Values)
        {
            if (RootCanvas.Instance.TopCanvas is UnitNameChangeDialog || tries == 3) break;
            if (unit.Collider == null) continue;
            var p = manager.WorldCamera.WorldToScreenPoint(unit.Collider.Transform.TransformPoint(unit.Collider.Center));
            Tap(new Vector2(p.X, p.Y));
            tries++;
        }
        if (RootCanvas.Instance.TopCanvas is UnitNameChangeDialog { InputField: { } field, OkButton: { } ok })
        {
            Tap(field.GameObject.GetComponent<RectTransform>()!.ScreenCenter);
            var name = NAMES[_random.Next(NAMES.Length)] + _random.Next(100);
            Step(() =>
            {
                for (int i = 0; i < 12; i++) World.Input.Enqueue(InputEvent.Pressed(Key.Backspace));
                foreach (var c in name) World.Input.Enqueue(InputEvent.Typed(c));
                _host.RunFrames(3);
            }, "rename");
            Tap(ok.GameObject.GetComponent<RectTransform>()!.ScreenCenter);
        }
        if (view.NameButtonShowsOn && !RootCanvas.Instance.HasDialog) Tap(namesButton);
        return true;
    }

    private void Wheel()
    {
        var at = RandomPoint();
        var delta = (_random.NextSingle() - 0.5f) * 6f;
        Step(() =>
        {
            World.Input.Enqueue(InputEvent.Scroll(at, delta));
            _host.RunFrames(3);
        }, "wheel");
    }

    private void Type()
    {
        _typed++;
        var text = NAMES[_random.Next(NAMES.Length)];
        Step(() =>
        {
            // lone surrogates go in as they are: a keyboard layer can deliver anything
            foreach (var c in text) World.Input.Enqueue(InputEvent.Typed(c));
            var key = (Key)_random.Next(1, 11);
            World.Input.Enqueue(key == Key.Paste ? InputEvent.Pressed(Key.Paste, text) : InputEvent.Pressed(key));
            _host.RunFrames(2);
        }, $"type {Escape(text)}");
    }

    /// <summary>The keyboard's Escape alone, the desktop's back: once, or twice in quick succession.</summary>
    private void Back()
    {
        var twice = _random.Next(3) == 0;
        Step(() =>
        {
            World.Input.Enqueue(InputEvent.Pressed(Key.Escape));
            _host.RunFrames(twice ? 2 : _random.Next(2, 30));
            if (twice) World.Input.Enqueue(InputEvent.Pressed(Key.Escape));
            _host.RunFrames(_random.Next(2, 30));
        }, twice ? "escape twice" : "escape");
    }

    /// <summary>Seconds to days forward, drawn on a log scale; once in a run, a day backwards.</summary>
    private void JumpClock()
    {
        _jumps++;
        if (!_wentBack && _steps > 200 && _random.NextDouble() < 0.05)
        {
            _wentBack = true;
            Step(() =>
            {
                _host.Clock.SetUtcNow(_host.Clock.GetUtcNow().AddDays(-1));
                _host.RunFrames(30);
            }, "clock back a day");
            return;
        }
        var seconds = Math.Pow(10, _random.NextDouble() * 5.2); // 1 s .. ~1.8 days
        Step(() =>
        {
            _host.Clock.Advance(TimeSpan.FromSeconds(seconds));
            _host.RunFrames(30);
        }, $"clock +{seconds:F0} s");
    }

    private void ToggleCloud()
    {
        var cloud = _options.Cloud;
        if (cloud == null) return;
        if (_options.Hostile is { } hostile && _random.Next(2) == 0)
        {
            hostile.Misbehaving = !hostile.Misbehaving;
            Step(() => _host.RunFrames(5), hostile.Misbehaving ? "server misbehaves" : "server honest");
            return;
        }
        Step(() =>
        {
            if (cloud.IsRunning) cloud.StopAsync().GetAwaiter().GetResult();
            else cloud.StartAsync().GetAwaiter().GetResult();
            _host.RunFrames(5);
        }, cloud.IsRunning ? "cloud stop" : "cloud start");
    }

    /// <summary>Runs one step; an exception out of a frame is a failure of the game, with the step that caused it.</summary>
    private void Step(Action action, string what)
    {
        try
        {
            action();
        }
        catch (MonkeyFailure)
        {
            throw;
        }
        catch (Exception e)
        {
            throw Fail($"an exception escaped during '{what}': {e}");
        }
        // real-time work (the backend, the ad network) finishes on the main thread in later frames
        if (_options.Cloud != null && _random.NextDouble() < 0.02) Thread.Sleep(5);
    }

    private MonkeyFailure Fail(string message)
    {
        var failure = new MonkeyFailure($"seed {_options.Seed}, step {_steps}, frame {World.Time.FrameCount}: {message}");
        _options.Log?.WriteLine(failure.Message);
        return failure;
    }

    // ---- the rules ----

    private void CheckRules()
    {
        var state = UserData.Instance;
        if (state.currency.virtual_currency < 0) throw Fail($"the balance is {state.currency.virtual_currency}");
        if (state.units.Count > MAX_UNITS) throw Fail($"{state.units.Count} frogs are kept");
        var manager = World.Scenes.FindObjectOfType<UnitManager>();
        if (manager != null)
        {
            if (manager.Units.Count > MAX_UNITS) throw Fail($"{manager.Units.Count} frogs are in the scene");
            var held = new Dictionary<WayPoint, int>();
            foreach (var unit in manager.Units.Values)
            {
                var wayPoint = manager.WayPointManager.FindReservedWayPoint(unit);
                if (wayPoint == null) continue;
                held[wayPoint] = held.GetValueOrDefault(wayPoint) + 1;
                if (held[wayPoint] > 1) throw Fail($"way point {wayPoint.GameObject.Name} is held by {held[wayPoint]} frogs");
            }
        }
        _dialogs.Clear();
        World.Scenes.FindObjectsOfType(_dialogs, includeInactive: true);
        var root = RootCanvas.HasInstance ? RootCanvas.Instance : null;
        foreach (var dialog in _dialogs)
        {
            if (dialog.GameObject.IsDestroyed) continue;
            _dialogsSeen.Add(dialog.GetType().Name);
            // each of the album's screens: its two sections, empty or with a page, with photos or none
            if (dialog is AlbumDialog album)
                _dialogsSeen.Add($"AlbumDialog.{album.CurrentSection}.{(album.CurrentPage == null ? "Empty" : album.CurrentPage.photos.Count > 0 ? "Photos" : "Page")}");
            if (root == null || !IsUnder(dialog.Transform, root.Transform))
                throw Fail($"the dialog {dialog.GameObject.Name} stands without the root canvas");
        }
        if (_steps % _options.SaveCheckEvery == 0)
        {
            CheckSaveFile(state, root);
            CheckAlbum(state);
        }
    }

    /// <summary>The file on disk always loads; with no dialog open it holds what the game holds.</summary>
    private void CheckSaveFile(UserData state, RootCanvas? root)
    {
        var path = Path.Combine(_options.Directory, UserData.FILE_NAME);
        if (!File.Exists(path))
        {
            if (state.tutorial.IsFinished && _steps > 0 && HasSavedOnce) throw Fail("the save file is gone");
            return;
        }
        HasSavedOnce = true;
        var saved = UserData.FromSaveBytes(File.ReadAllBytes(path));
        if (saved == null) throw Fail("the save file does not load");
        if (root is not { HasDialog: false } || IsBusy()) return;
        // releasing a cricket counts it without saving (the next save takes it along): only that may differ
        var memory = UserData.FromSavedText(state.ToSavedText())!;
        memory.history.feed_count = saved.history.feed_count;
        if (saved.ToSavedText() != memory.ToSavedText())
            throw Fail($"the save file differs from the state in memory:\n  file   {saved.ToSavedText()}\n  memory {memory.ToSavedText()}");
    }

    private bool HasSavedOnce { get; set; }

    /// <summary>The album within its caps, a page for every frog kept, and its file readable whenever there is one.</summary>
    private void CheckAlbum(UserData state)
    {
        var album = FrogAlbum.Current.Data;
        int photos = 0;
        foreach (var page in album.pages)
        {
            if (page.photos.Count > AlbumLimits.PHOTOS_PER_PAGE) throw Fail($"album page {page.id} keeps {page.photos.Count} photos");
            photos += page.photos.Count;
        }
        if (photos > AlbumLimits.PHOTOS_IN_ALL) throw Fail($"the album keeps {photos} photos");
        if (album.pages.Count > AlbumLimits.PAGES_IN_ALL) throw Fail($"the album has {album.pages.Count} pages");
        if (World.Scenes.FindObjectOfType<HomePresenter>() != null && !IsBusy())
        {
            foreach (var unit in state.units)
            {
                if (FrogAlbum.Current.PageOf(unit) is not { gone: false, away: false }) throw Fail($"the frog {Escape(unit.name ?? "")} has no album page");
            }
        }
        var path = Path.Combine(_options.Directory, AlbumFile.FILE_NAME);
        if (File.Exists(path) && AlbumFile.Decode(File.ReadAllBytes(path)) == null) throw Fail("the album file does not load");
    }

    /// <summary>A frog leaping in or a transition running: a save is on its way.</summary>
    private bool IsBusy() => World.Scenes.IsLoadPending || World.Scenes.FindObjectOfType<BlockerUI>() != null;

    // ---- checkpoints ----

    /// <summary>Every dialog closed and the scene loaded three times: the third load must hold exactly what the second did.</summary>
    private void Checkpoint()
    {
        _checkpoints++;
        var hostile = _options.Hostile;
        var misbehaving = hostile?.Misbehaving ?? false;
        if (hostile != null) SettleServer(hostile);
        // a load of its own first: what play left going (a dialog's close and what it set off) ends there
        Reload();
        var first = Reload();
        var firstNames = Names();
        var second = Reload();
        // a timer of real time (a retry's wait, an answer due) may end between two loads: a second of real
        // time and another load, up to three times; what leaks grows with every load and still differs
        for (var again = 0; again < 3 && first with { Routines = 0 } != second with { Routines = 0 }; again++)
        {
            RunRealTime(TimeSpan.FromSeconds(1));
            first = second;
            firstNames = Names();
            second = Reload();
        }
        _options.Log?.WriteLine($"checkpoint {_checkpoints} at step {_steps}, frame {World.Time.FrameCount}: {first}");
        if (first with { Routines = 0 } != second with { Routines = 0 })
        {
            var secondNames = Names();
            var grew = secondNames.Where(kv => kv.Value != firstNames.GetValueOrDefault(kv.Key)).Select(kv => $"{kv.Key} {firstNames.GetValueOrDefault(kv.Key)}->{kv.Value}");
            var gone = firstNames.Where(kv => !secondNames.ContainsKey(kv.Key)).Select(kv => $"{kv.Key} {kv.Value}->0");
            throw Fail($"what lives in the world changed across a reload: {first} then {second}; by name: {string.Join(", ", grew.Concat(gone))}");
        }
        if (hostile != null) hostile.Misbehaving = misbehaving;
        var units = UserData.Instance.units.Count;
        if (second.Routines > 2 * units + 8) throw Fail($"{second.Routines} routines run in a quiet scene of {units} frogs");
        CheckRules();
    }

    /// <summary>
    /// The server made honest and its slow answers waited out (a bounded while), frames running: a message
    /// a late answer opens must come before the counts, not between them.
    /// </summary>
    private void SettleServer(MisbehavingCloud hostile)
    {
        hostile.Misbehaving = false;
        Step(() =>
        {
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (hostile.InFlight > 0 && DateTime.UtcNow < until)
            {
                _host.RunFrames(1);
                Thread.Sleep(5);
            }
            _host.RunFrames(10);
        }, "server settles");
    }

    /// <summary>Frames run for a while of real time (the game's real-time timers run on the wall clock).</summary>
    private void RunRealTime(TimeSpan span) => Step(() =>
    {
        var until = DateTime.UtcNow + span;
        while (DateTime.UtcNow < until)
        {
            _host.RunFrames(1);
            Thread.Sleep(5);
        }
    }, "real time");

    private Counts Reload()
    {
        Step(() =>
        {
            CloseEverything();
            World.UI.SetSelected(null);
            _host.RunFrames(2);
            World.Scenes.LoadScene(HomeScene.SCENE_NAME);
            // the scene settles: start dialogs opened by the presenter are closed again
            _host.RunFrames(90);
            CloseEverything();
            _host.RunFrames(90);
        }, "reload");
        return Count();
    }

    /// <summary>
    /// Every dialog closed, and a video shown or on its way abandoned: the ad network answers on its own
    /// thread in real time, so its pending request is waited out (a bounded while).
    /// </summary>
    private void CloseEverything()
    {
        var video = AdManager.Instance.VideoAd;
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        do
        {
            // the settings keep their changes in memory until their own close saves them, as its button does
            World.Scenes.FindObjectOfType<SettingDialog>()?.Close();
            RootCanvas.Instance.Clear();
            var clip = World.Scenes.FindObjectOfType<SponsorVideoClip>();
            clip?.Close();
            _host.RunFrames(3);
            // a closed screen takes back its request, but a load already asked of the network still answers
            if (video.IsIdle && World.Scenes.FindObjectOfType<SponsorVideoClip>() == null) break;
            Thread.Sleep(10);
        } while (DateTime.UtcNow < until);
        RootCanvas.Instance.Clear();
    }

    private Counts Count()
    {
        var objects = 0;
        var components = 0;
        var list = new List<Component>();
        foreach (var scene in new[] { World.Scenes.Persistent, World.Scenes.ActiveScene })
        {
            foreach (var root in scene.RootObjects)
            {
                list.Clear();
                root.GetComponentsInChildren(list, includeInactive: true);
                components += list.Count;
                objects += CountObjects(root);
            }
        }
        var subscriptions = 0;
        ObservableTracker.ForEachActiveTask(_ => subscriptions++);
        return new Counts(objects, components, subscriptions, World.RealTime.ActiveTimers, World.Routines.Count);
    }

    /// <summary>Objects by name, for saying what grew.</summary>
    private Dictionary<string, int> Names()
    {
        var names = new Dictionary<string, int>();
        void Walk(GameObject o)
        {
            names[o.Name] = names.GetValueOrDefault(o.Name) + 1;
            for (var i = 0; i < o.Transform.ChildCount; i++) Walk(o.Transform.GetChild(i).GameObject);
        }
        foreach (var scene in new[] { World.Scenes.Persistent, World.Scenes.ActiveScene })
            foreach (var root in scene.RootObjects) Walk(root);
        return names;
    }

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    private static int CountObjects(GameObject obj)
    {
        var n = 1;
        for (var i = 0; i < obj.Transform.ChildCount; i++) n += CountObjects(obj.Transform.GetChild(i).GameObject);
        return n;
    }

    private readonly record struct Counts(int Objects, int Components, int Subscriptions, int Timers, int Routines);

    // ---- set-up ----

    private void WriteFullTerrarium()
    {
        var state = new UserData();
        state.Initialize();
        state.tutorial.flag = (int)TutorialFlag.End;
        state.currency.virtual_currency = 5000;
        for (var i = 0; i < MAX_UNITS; i++) state.AddUnit((UnitType)(i % 9), "Frog " + (i + 1));
        UserData.Overwrite(state);
        if (!state.Save()) throw new IOException("the full terrarium could not be saved in " + _options.Directory);
    }

    private static string Escape(string text)
    {
        var b = new StringBuilder();
        foreach (var c in text.Length > 24 ? text[..24] + "…" : text)
            b.Append(c < ' ' || char.IsSurrogate(c) ? $"\\u{(int)c:x4}" : c.ToString());
        return b.ToString();
    }

    public void Dispose()
    {
        ObservableTracker.EnableTracking = false;
        _adNetwork.Dispose();
        _platform.Dispose();
    }
}
