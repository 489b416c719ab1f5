namespace Server.Delivery;

/// <summary>An append-only text file in the data folder, readable only by its owner since it holds codes and links.</summary>
public sealed class OutboxFile(string path)
{
    private readonly SemaphoreSlim gate = new(1, 1);

    public string Path { get; } = path;

    public async Task AppendLineAsync(string line)
    {
        await gate.WaitAsync();
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            await using var stream = new FileStream(Path, options);
            await using var writer = new StreamWriter(stream);
            await writer.WriteLineAsync(line);
        }
        finally
        {
            gate.Release();
        }
    }
}
