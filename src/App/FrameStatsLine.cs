using System.Text.Json;
using Engine.Raylib;

namespace App;

/// <summary>The --frame-stats summary: one JSON line with the frame count and frame times in milliseconds.</summary>
static class FrameStatsLine
{
    public static string Of(WindowRunStats run) => JsonSerializer.Serialize(new
    {
        frames = run.Frames,
        medianFrameMs = Math.Round(run.MedianFrameMs, 2),
        p99FrameMs = Math.Round(run.P99FrameMs, 2),
        medianWorkMs = Math.Round(run.MedianWorkMs, 2),
    });
}
