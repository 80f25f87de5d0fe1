using System.Diagnostics;
using System.Globalization;
using Cinesky.Engine;

namespace Cinesky.Bench;

/// <summary>
/// CPU seconds of the whole program (decoding, conversion, texture upload, drawing, the menu
/// and servers around it) while the cinema window plays a 3840x1920 H.264 film streamed from
/// the demo content server, from its start to its end; against cvlc playing the same file, once
/// with its null video output and once into an X11 window on the same display.
/// Usage: cinema-cpu [--seconds 30] [--size 3840x1920] [--fps 30] [--picture-conversion cpu|gpu]
/// (the conversion of the pictures to colours: on the processor, as the program chooses where GL
/// draws in software, or in the window's shader).
/// </summary>
public sealed class CinemaCpuBenchmark : IBenchmark
{
    public string Verb => "cinema-cpu";
    public string Description => "CPU seconds of the cinema window playing a 30 s 3840x1920 film, against cvlc playing it";

    public int Run(string[] args)
    {
        if (OwnDisplay.RunIfNeeded(Verb, args) is { } status)
        {
            return status;
        }
        var seconds = Option(args, "--seconds", "30");
        var size = Option(args, "--size", "3840x1920");
        var fps = Option(args, "--fps", "30");
        var conversion = Option(args, "--picture-conversion", "cpu");
        var temp = Directory.CreateTempSubdirectory("cinesky-bench-").FullName;
        // cvlc may run as "nobody" (see Shell.Cvlc), so the film must be readable by others.
        Shell.Run($"chmod 755 '{temp}'");
        try
        {
            var content = CinemaWindow.MakeContent(temp, $"Film3:--look 3 --title 'Stage Lights' --seconds {seconds} --size {size} --fps {fps} --no-preview");
            double cpu, wall, filmSeconds, rasterizer;
            long pictures = 0;
            using (var cinema = new CinemaWindow(content, planarPictures: conversion == "gpu"))
            {
                var ended = false;
                cinema.Frames(60);
                cinema.ClickOn("Menu/Main/Shelves/Demo/Tiles/Film3Button");
                cinema.Frames(150);
                cinema.ClickOn("Menu/Film3/Default/StreamButton");
                cinema.MoveAway();
                if (!cinema.FramesUntil(() => cinema.FilmOnScreen && !cinema.Film.IsPaused, 60))
                {
                    throw new TimeoutException("The film did not play within 60 s.");
                }
                cinema.Film.AddListener((_, type, _) => ended |= type == MediaEventType.FinishedPlaying);
                var self = Process.GetCurrentProcess();
                var (cpuBefore, filmBefore, rasterizerBefore) = (self.TotalProcessorTime, cinema.Film.CurrentTimeMilliseconds, ThreadCpu.Of(SoftwareRasterizer));
                var watch = Stopwatch.StartNew();
                long version = cinema.Film.CurrentFrame!.Version;
                cinema.FramesUntil(() =>
                {
                    if (cinema.Film.CurrentFrame is { } frame && frame.Version != version)
                    {
                        version = frame.Version;
                        pictures++;
                    }
                    return ended;
                }, double.Parse(seconds, CultureInfo.InvariantCulture) * 3);
                self.Refresh();
                (cpu, wall) = ((self.TotalProcessorTime - cpuBefore).TotalSeconds, watch.Elapsed.TotalSeconds);
                rasterizer = ThreadCpu.Of(SoftwareRasterizer) - rasterizerBefore;
                filmSeconds = double.Parse(seconds, CultureInfo.InvariantCulture) - filmBefore / 1000;
            }
            var film = Path.Combine(content, "assets", "Films", "Film3.mp4");
            var nullOutput = Shell.Timed($"{Shell.Cvlc} --quiet --play-and-exit --vout=dummy --aout=adummy '{film}'");
            var window = Shell.Timed($"{Shell.Cvlc} --quiet --play-and-exit --vout=xcb_x11 --aout=adummy --no-video-title-show '{film}'");
            Console.WriteLine();
            Console.WriteLine($"Playing {seconds} s of {size} H.264 at {fps} fps (load {Shell.Load()}):");
            Console.WriteLine($"  ours, the cinema window (1280x720, pictures converted {(conversion == "gpu" ? "in the shader" : "on the processor")}): {cpu:F2} CPU s over {filmSeconds:F1} s of film, {wall:F1} s wall, {pictures} pictures shown");
            Console.WriteLine($"    of which the software GL rasterizer's threads: {rasterizer:F2} CPU s; the rest: {cpu - rasterizer:F2} CPU s");
            Console.WriteLine($"  cvlc, X11 window:                   {window.Cpu:F2} CPU s, {window.Wall:F1} s wall");
            Console.WriteLine($"  cvlc, null video output:            {nullOutput.Cpu:F2} CPU s, {nullOutput.Wall:F1} s wall");
            Console.WriteLine($"  ratio ours/cvlc: {cpu / window.Cpu:F2} (X11 window), {cpu / nullOutput.Cpu:F2} (null output)");
            Console.WriteLine($"  ratio without the software rasterizer: {(cpu - rasterizer) / window.Cpu:F2} (X11 window), {(cpu - rasterizer) / nullOutput.Cpu:F2} (null output)");
            return 0;
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    // Under Xvfb the window's GL draws on the processor, in threads of this name; with a GPU that
    // work is the GPU's.
    private const string SoftwareRasterizer = "llvmpipe";

    private static string Option(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
