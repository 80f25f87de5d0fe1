using System.Numerics;
using Cinesky.App;
using Cinesky.Engine;

namespace Cinesky.App.Tests.Menu;

/// <summary>A pointer the test moves and holds, seen through the head camera.</summary>
internal sealed class ScriptedPointer(Camera camera) : IPointerSource
{
    public Vector2 PointerPosition { get; set; } = new(-1, -1);
    public bool IsPointerHeld { get; set; }
    public Camera? EventCamera => camera;
}

/// <summary>
/// A small menu run headless in frames of 0.01 s: a head camera at (0, 1.5, 0) looking along +Z,
/// an input listener whose flags the tests set, an event system driven by a scripted pointer, and
/// below the menu (at height 1.5) the panels Main → Exit, Settings → Main, Locked (no way back),
/// Film (a movie panel with its four sub-panels, each back to Main) and Player (the player
/// interface). Every panel is a canvas 2 m ahead of the head.
/// </summary>
internal sealed class MenuRig : IDisposable
{
    public MenuRig(NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork,
        string systemLanguage = "English", SettingsStore? settings = null, Action<MenuRig>? configure = null)
    {
        Network = new ForcedNetworkReachability(network);
        Headless = new HeadlessHost(0.01, settings: settings ?? SettingsStore.InMemory(),
            system: new SystemInfo { Language = systemLanguage }, network: Network);
        var sheets = Path.Combine(Headless.Paths.DataPath, "resources", "Localization");
        Directory.CreateDirectory(sheets);
        File.WriteAllText(Path.Combine(sheets, "menu.csv"), "Key,English,German\nmenu.title,Cinema,Kino\n");

        var head = new SceneObject("Head") { Tag = Camera.MainTag, LocalPosition = new Vector3(0, 1.5f, 0) };
        HeadCamera = head.AddComponent<Camera>();
        Pointer = new ScriptedPointer(HeadCamera);
        var input = new SceneObject("Input");
        input.AddComponent(new UiEventSystem { inputOverride = Pointer });
        Listener = input.AddComponent<InputListener>();
        PointerMaterial = new Material(name: "Pointer") { Color = Color.White with { A = 0f } };
        XrPointer = input.AddComponent(new XRPointer { pointerMat = PointerMaterial });
        var subtitles = new SceneObject("Subtitles");
        SubtitleCanvas = subtitles.AddComponent<Canvas>();
        SubtitleOpacity = subtitles.AddComponent<OpacityGroup>();
        Music = input.AddComponent(new AudioSource { volume = 0f });
        Video = input.AddComponent<VideoManager>();

        MenuRoot = new SceneObject("Menu") { LocalPosition = new Vector3(0, 1.5f, 0) };
        Opacity = MenuRoot.AddComponent<OpacityGroup>();
        Main = AddPanel("Main", Panel.MainTag);
        Exit = AddPanel("Exit", Panel.ExitTag);
        Settings = AddPanel("Settings", "UI_Settings");
        Locked = AddPanel("Locked", "UI_Info");
        Film = AddPanel("Film", Panel.MovieTag);
        FilmData = Film.SceneObject.AddComponent(new DataManager { fileName = "Film", backgroundMaterial = FilmSky });
        Film.SceneObject.AddComponent<DownloadManager>();
        Default = AddPanel("Default", Panel.MovieDefaultTag, Film.SceneObject);
        Downloaded = AddPanel("Downloaded", Panel.MovieDownloadedTag, Film.SceneObject);
        NoNetwork = AddPanel("NoNetwork", Panel.MovieNoNetworkTag, Film.SceneObject);
        Cancel = AddPanel("Cancel", Panel.MovieDownloadCancelTag, Film.SceneObject);
        Player = AddPanel("Player", "UI_Player");
        Main.previousPanel = Exit;
        Exit.noPreviousPanel = true;
        Locked.noPreviousPanel = true;
        foreach (var panel in new[] { Settings, Film, Default, Downloaded, NoNetwork, Cancel, Player })
        {
            panel.previousPanel = Main;
        }

        Backgrounds = [new SceneObject("Background0"), new SceneObject("Background1"), new SceneObject("Background2")];
        Manager = new MenuManager
        {
            videoManager = Video,
            backgroundAudio = Music,
            SkyMenu = MenuSky,
            SkyVideo = VideoSky,
            mainPanel = Main,
            videoPlayerInterface = Player,
            subtitleCanvas = SubtitleCanvas,
            pointer = XrPointer,
            mainCameraTransform = head,
            inputListener = Listener,
            backgrounds = Backgrounds,
        };
        MenuRoot.AddComponent(Manager);
        configure?.Invoke(this);

        Headless.Add(MenuRoot);
        Headless.Add(head);
        Headless.Add(input);
        Headless.Add(subtitles);
        foreach (var background in Backgrounds)
        {
            Headless.Add(background);
        }
        Headless.Step();
    }

    public HeadlessHost Headless { get; }
    public ForcedNetworkReachability Network { get; }
    public Camera HeadCamera { get; }
    public ScriptedPointer Pointer { get; }
    public InputListener Listener { get; }
    public Material PointerMaterial { get; }
    public XRPointer XrPointer { get; }
    public Canvas SubtitleCanvas { get; }
    public OpacityGroup SubtitleOpacity { get; }
    public AudioSource Music { get; }
    public VideoManager Video { get; }
    public SceneObject MenuRoot { get; }
    public OpacityGroup Opacity { get; }
    public MenuManager Manager { get; }
    public Material MenuSky { get; } = Sky("Menu");
    public Material VideoSky { get; } = Sky("Video");
    public Material FilmSky { get; } = Sky("Film");
    public Panel Main { get; }
    public Panel Exit { get; }
    public Panel Settings { get; }
    public Panel Locked { get; }
    public Panel Film { get; }
    public DataManager FilmData { get; }
    public Panel Default { get; }
    public Panel Downloaded { get; }
    public Panel NoNetwork { get; }
    public Panel Cancel { get; }
    public Panel Player { get; }
    public List<SceneObject> Backgrounds { get; }

    public SceneHost Host => Headless.Host;
    public LogCapture Log => Headless.Log;

    public Panel[] AllPanels => [Main, Exit, Settings, Locked, Film, Default, Downloaded, NoNetwork, Cancel, Player];

    /// <summary>
    /// The panels whose drawing is on, less the movie panel: it only holds its sub-panels, and
    /// stays on once entered, so what it shows is the sub-panel that is on.
    /// </summary>
    public string[] Shown => AllPanels.Where(p => p.IsShown && p != Film).Select(p => p.SceneObject.Name).ToArray();

    public void Step(int frames = 1) => Headless.Step(frames);

    /// <summary>Presses Escape before the next frame and runs that frame.</summary>
    public void PressEscape()
    {
        Host.Input.Keyboard.Press(Key.Escape);
        Step();
        Host.Input.Keyboard.Release(Key.Escape);
    }

    /// <summary>Starts a panel change as a menu button would, and lets it finish.</summary>
    public void GoTo(Panel panel)
    {
        Manager.SetCurrentWithHistory(panel);
        Step(40);
    }

    /// <summary>Enters the film and hands over to the player: the film plays under its sky, input is free.</summary>
    public void StartFilm()
    {
        GoTo(Film);
        Manager.SetCurrentWithHistory(Player);
        Step(800);
    }

    /// <summary>The screen point of an object's centre on its canvas, seen by the head camera.</summary>
    public Vector2 ScreenPointOf(SceneObject obj)
    {
        var canvas = obj.FindInParents<Canvas>()!.RootCanvas;
        var world = canvas.CanvasToWorld(UiRect.CanvasRectOf(obj).Center);
        var screen = HeadCamera.WorldToScreenPoint(world)!.Value;
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>Points at an object, presses and releases, one frame each.</summary>
    public void Click(SceneObject obj)
    {
        Pointer.PointerPosition = ScreenPointOf(obj);
        Step();
        Pointer.IsPointerHeld = true;
        Step();
        Pointer.IsPointerHeld = false;
        Step();
    }

    /// <summary>Stores a complete copy of the film on the device, as a finished download leaves it.</summary>
    public void StoreFilmCopy()
    {
        var videos = Path.Combine(Headless.Paths.PersistentDataPath, "Videos");
        Directory.CreateDirectory(videos);
        File.WriteAllBytes(Path.Combine(videos, "Film.mp4"), [1, 2, 3]);
        Host.Settings.SetInt("Film", 1);
    }

    public void Dispose() => Headless.Dispose();

    private Panel AddPanel(string name, string tag, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, parent ?? MenuRoot) { Tag = tag };
        if (parent == null)
        {
            obj.LocalPosition = new Vector3(0, 0, 2);
        }
        obj.AddComponent(new Canvas { width = 800, height = 600, worldWidth = 1.6f });
        return obj.AddComponent<Panel>();
    }

    private static Material Sky(string name)
    {
        var sky = new Material("Sky/Solid", name);
        sky.SetFloat(MenuManager.ExposureProperty, 1f);
        return sky;
    }
}
