/// <summary>CPU time used so far by the software GL driver's rasterising threads and by the process's main thread (Linux).</summary>
static class ThreadTimes
{
    public readonly record struct Snapshot(double RasterMs, double MainMs);

    public static Snapshot Take()
    {
        double raster = 0, main = 0;
        int pid = Environment.ProcessId;
        try
        {
            foreach (var dir in Directory.GetDirectories($"/proc/{pid}/task"))
            {
                string name = File.ReadAllText(Path.Combine(dir, "comm")).Trim();
                bool isMain = Path.GetFileName(dir) == pid.ToString();
                if (!isMain && !name.StartsWith("llvmpipe", StringComparison.Ordinal)) continue;
                // After the name in brackets: fields from the state on; utime and stime are the 12th and 13th of them.
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                double ms = (long.Parse(fields[11]) + long.Parse(fields[12])) * 10.0;   // clock ticks of 10 ms
                if (isMain) main += ms; else raster += ms;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return new Snapshot(raster, main);
    }
}
