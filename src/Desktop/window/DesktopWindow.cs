using Cinesky.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Cinesky.Desktop;

/// <summary>What a window run is asked to do besides showing the scene.</summary>
internal sealed record WindowRun(int Width, int Height, IUserInputFeed Input, string? ScreenshotPath, int? AfterFrames)
{
    /// <summary>Waits for the display's refresh after each frame; off for measuring.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>
    /// A frame that would show just what the screen shows already is not drawn again; off where
    /// every frame's drawing is measured.
    /// </summary>
    public bool SkipUnchangedFrames { get; init; } = true;

    /// <summary>Keeps the frames to a rate (the display's, or real time for a script); off where frames are measured back to back.</summary>
    public bool KeepPace { get; init; } = true;

    /// <summary>The signals that end the program as its quit confirmation would; none where nobody sends them.</summary>
    public ShutdownSignals? Signals { get; init; }

    /// <summary>Scripted and screenshot runs step fixed frames of 1/60 s, so what they show does not depend on the machine's speed.</summary>
    public bool FixedFrames => Input is InputScript || ScreenshotPath != null;
}

/// <summary>
/// The native window: each frame reads the person's input into the scene's devices, runs the
/// scene's frame, and in its drawing phase paints the canvases, draws the world from the main
/// camera and puts the quit dialog on top. Ends when the scene quits (through the quit
/// confirmation, or on SIGINT or SIGTERM), or in screenshot mode once the picture is written.
/// A frame whose picture would be the same as the one on screen (a paused film, a still head, a
/// film between two of its pictures) is not drawn: the screen keeps the last one, and the window
/// still reads its input and keeps its pace. Where GL draws in software it draws without
/// antialiasing, which would cost the processor three times as much for every frame.
/// </summary>
internal sealed class DesktopWindow : IDisposable
{
    private readonly SceneHost host;
    private readonly WindowRun run;
    private readonly UserInput input = new();
    private readonly TextureCache textures = new();
    private readonly FontLibrary fonts;
    private readonly CanvasPainter canvasPainter;
    private readonly SkyPainter sky;
    private readonly WorldPainter world;
    private readonly QuitDialog dialog;
    private readonly DesktopControls controls;
    // Drawn again at least this often even when nothing changed, so a window uncovered or
    // redrawn by the desktop shows the picture again soon.
    private const int RedrawEveryFrames = 60;
    private const int PaceWithoutDisplayRate = 60;

    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private readonly double frameSeconds;
    private bool screenshotTaken;
    private int frame;
    private bool screenshotWritten;
    private int shownDigest;
    private int shownFrame = -RedrawEveryFrames;
    private bool drawnThisFrame;
    private int framesDrawn;

    public DesktopWindow(SceneHost host, WindowRun run, string contentFolder)
    {
        this.host = host;
        this.run = run;
        SetTraceLogLevel(TraceLogLevel.Error);
        var software = GlRenderer.WillDrawInSoftware(inSoftware =>
        {
            SetConfigFlags(ConfigFlags.ResizableWindow | (inSoftware ? 0 : ConfigFlags.Msaa4xHint) | (run.VSync ? ConfigFlags.VSyncHint : 0));
            InitWindow(run.Width, run.Height, "Cinesky");
        });
        if (!IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is there a display? see the lines above).");
        }
        DrawsInSoftware = software;
        if (software)
        {
            Log.Info($"The window draws in software ({GlRenderer.Name() ?? "renderer unknown"}): antialiasing is off.");
        }
        SetExitKey(KeyboardKey.Null); // Escape is the scene's back key
        // A script's frames keep to real time, so films, which play on the wall clock, keep pace
        // with it; other runs keep to the display's rate, also where it does not wait for vsync.
        var rate = run.Input is InputScript ? PaceWithoutDisplayRate : GetMonitorRefreshRate(GetCurrentMonitor());
        rate = rate > 0 ? rate : PaceWithoutDisplayRate;
        SetTargetFPS(run.KeepPace ? rate : 0);
        frameSeconds = 1.0 / rate;
        fonts = new FontLibrary(contentFolder);
        canvasPainter = new CanvasPainter(textures, new TextLayout(fonts));
        sky = new SkyPainter(textures);
        world = new WorldPainter(sky, canvasPainter, textures);
        dialog = new QuitDialog(fonts, host.Services.Localization());
        controls = new DesktopControls(host, host.Services.Headset.DominantHand);
        host.Services.Headset.QuitConfirmationRequested += dialog.Open;
        host.DrawPhase += Draw;
    }

    /// <summary>Whether the window's GL rasterizes on the processor.</summary>
    public bool DrawsInSoftware { get; }

    /// <summary>Runs until the scene quits or the screenshot is written; the exit status.</summary>
    public int Run()
    {
        var last = clock.Elapsed.TotalSeconds;
        while (!host.HasQuit && !screenshotTaken)
        {
            if (run.Signals is { Requested: true })
            {
                host.Quit();
            }
            var now = clock.Elapsed.TotalSeconds;
            RunFrame(run.FixedFrames ? 1f / 60f : (float)(now - last));
            last = now;
            if (!drawnThisFrame)
            {
                // An undrawn frame skips the drawing's own wait for the next frame: it waits here.
                WaitTime(Math.Max(0, now + frameSeconds - clock.Elapsed.TotalSeconds));
            }
        }
        // Quitting through the dialog before the screenshot was due is the person's choice, not a failure.
        return run.ScreenshotPath == null || screenshotWritten || host.HasQuit ? 0 : 1;
    }

    /// <summary>One frame: input, the scene's frame and its drawing.</summary>
    public void RunFrame(float seconds)
    {
        run.Input.Read(++frame, input);
        if (input.CloseRequested)
        {
            dialog.Open();
        }
        var (width, height) = (GetRenderWidth(), GetRenderHeight());
        // The frame that closes the dialog is still its own (its Escape must not reach the scene),
        // and so is the press that closed it until it is released.
        var blocked = dialog.IsBlocking;
        if (dialog.Update(input, width, height))
        {
            host.Quit();
        }
        controls.Apply(input, seconds, width, height, blocked: blocked || dialog.IsBlocking);
        host.RunFrame(seconds);
        textures.EndFrame();
    }

    private void Draw()
    {
        var camera = host.Rendering.MainCamera;
        if (camera != null)
        {
            world.PaintCanvases(host.Rendering, camera);
        }
        var (width, height) = (GetRenderWidth(), GetRenderHeight());
        var digest = HashCode.Combine(camera != null ? world.Digest(host.Rendering, camera, width, height) : 0, dialog.Digest(width, height, input.Mouse), width, height);
        var lastShotDue = run.ScreenshotPath != null && host.Clock.FrameCount >= run.AfterFrames;
        drawnThisFrame = !run.SkipUnchangedFrames || input.ShotPath != null || lastShotDue || digest != shownDigest || frame - shownFrame >= RedrawEveryFrames;
        if (!drawnThisFrame)
        {
            PollInputEvents(); // otherwise done by the end of the drawing
            return;
        }
        (shownDigest, shownFrame) = (digest, frame);
        framesDrawn++;
        BeginDrawing();
        ClearBackground(Raylib_cs.Color.Black);
        if (camera != null)
        {
            world.Draw(host.Rendering, camera);
        }
        dialog.Draw(width, height, input.Mouse);
        if (input.ShotPath != null)
        {
            WritePicture(input.ShotPath);
        }
        if (lastShotDue)
        {
            screenshotWritten = WritePicture(run.ScreenshotPath!);
            screenshotTaken = true;
        }
        EndDrawing();
    }

    private bool WritePicture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null)
        {
            Directory.CreateDirectory(folder);
        }
        var written = ExportImage(image, Path.GetFullPath(path));
        UnloadImage(image);
        if (written)
        {
            Log.Info($"Screenshot of frame {host.Clock.FrameCount} written to {path}.");
            // What a picture at rest costs shows in how many frames were drawn between two shots.
            Log.Info($"Frames drawn by frame {host.Clock.FrameCount}: {framesDrawn}.");
        }
        else
        {
            Log.Error($"The screenshot could not be written to {path}.");
        }
        return written;
    }

    public void Dispose()
    {
        host.DrawPhase -= Draw;
        host.Services.Headset.QuitConfirmationRequested -= dialog.Open;
        world.Dispose();
        sky.Dispose();
        canvasPainter.Dispose();
        fonts.Dispose();
        textures.Dispose();
        CloseWindow();
    }
}
