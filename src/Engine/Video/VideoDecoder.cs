using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// Decodes a video file with an <c>ffmpeg</c> child process into raw RGBA frames, rows bottom-up as textures
/// keep them. A reader thread fills a few frame buffers that go round between it and the texture; when they are all full the process waits, so
/// memory stays bounded whatever the clip's length. Disposing kills the process and waits for it.
/// </summary>
internal sealed class VideoDecoder : IDisposable
{
    private const int BufferCount = 4;
    private readonly Process process;
    private readonly Thread reader;
    private readonly Queue<Color32[]> ready = new();
    private readonly Stack<Color32[]> free = new();
    private readonly StringBuilder errors = new();
    private readonly object gate = new();
    private bool ended;
    private bool disposed;

    public int Width { get; }
    public int Height { get; }
    public int FramePixels => Width * Height;

    public int ProcessId => process.Id;

    /// <summary>Frames handed out so far.</summary>
    public long FramesTaken { get; private set; }

    private VideoDecoder(Process process, int width, int height)
    {
        this.process = process;
        Width = width;
        Height = height;
        for (int i = 0; i < BufferCount; i++) free.Push(new Color32[FramePixels]);
        reader = new Thread(Read) { IsBackground = true, Name = "Video decoder" };
        reader.Start();
    }

    /// <summary>Starts decoding <paramref name="path"/>; null with the reason when ffmpeg cannot be started.</summary>
    public static VideoDecoder? Start(string path, int width, int height, out string? error)
    {
        var psi = new ProcessStartInfo("ffmpeg")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-i", path, "-an", "-vf", "vflip", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1" })
            psi.ArgumentList.Add(a);
        try
        {
            var p = Process.Start(psi);
            if (p is null) { error = "ffmpeg did not start"; return null; }
            error = null;
            var d = new VideoDecoder(p, width, height);
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (d.errors) if (d.errors.Length < 4096) d.errors.AppendLine(e.Data); };
            p.BeginErrorReadLine();
            return d;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            error = "ffmpeg is not available: " + e.Message;
            return null;
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int fcntl(IntPtr fd, int cmd, int arg);

    private const int SetPipeSize = 1031;

    // A frame is megabytes; the default 64 KiB pipe makes both sides switch for every sliver of it.
    private static void WidenPipe(Stream stream)
    {
        if (!OperatingSystem.IsLinux() || stream is not System.IO.Pipes.PipeStream pipe) return;
        try { fcntl(pipe.SafePipeHandle.DangerousGetHandle(), SetPipeSize, 1 << 20); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
    }

    private void Read()
    {
        var stream = process.StandardOutput.BaseStream;
        WidenPipe(stream);
        try
        {
            while (true)
            {
                Color32[] frame;
                lock (gate)
                {
                    while (free.Count == 0 && !disposed) Monitor.Wait(gate);
                    if (disposed) return;
                    frame = free.Pop();
                }
                var buf = System.Runtime.InteropServices.MemoryMarshal.AsBytes(frame.AsSpan());
                int got = 0;
                while (got < buf.Length)
                {
                    int n = stream.Read(buf[got..]);
                    if (n <= 0) break;
                    got += n;
                }
                lock (gate)
                {
                    if (got < buf.Length)
                    {
                        free.Push(frame);
                        return;
                    }
                    ready.Enqueue(frame);
                    Monitor.PulseAll(gate);
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
        finally
        {
            lock (gate)
            {
                ended = true;
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>
    /// The next decoded frame, waiting up to <paramref name="waitMs"/> for it; null when none is ready yet or the
    /// stream has ended. The caller owns it until it gives it (or another buffer of the same size) back.
    /// </summary>
    public Color32[]? Next(int waitMs)
    {
        lock (gate)
        {
            if (ready.Count == 0 && !ended && waitMs > 0)
            {
                var until = Environment.TickCount64 + waitMs;
                while (ready.Count == 0 && !ended)
                {
                    long left = until - Environment.TickCount64;
                    if (left <= 0) break;
                    Monitor.Wait(gate, (int)left);
                }
            }
            if (ready.Count == 0) return null;
            FramesTaken++;
            return ready.Dequeue();
        }
    }

    /// <summary>Gives a frame buffer back for the decoder to fill again.</summary>
    public void Return(Color32[] frame)
    {
        if (frame.Length != FramePixels) return;
        lock (gate)
        {
            free.Push(frame);
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>True once the process has stopped writing and every frame it wrote has been taken.</summary>
    public bool Drained
    {
        get { lock (gate) return ended && ready.Count == 0; }
    }

    /// <summary>What went wrong, once drained: ffmpeg's complaint or exit code; null for a clean end.</summary>
    public string? Failure()
    {
        if (!process.WaitForExit(2000)) return null;
        process.WaitForExit();
        string text;
        lock (errors) text = errors.ToString().Trim();
        if (text.Length > 0) return text;
        return process.ExitCode != 0 ? "ffmpeg exited with code " + process.ExitCode.ToString(CultureInfo.InvariantCulture) : null;
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            Monitor.PulseAll(gate);
        }
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        reader.Join(5000);
        process.Dispose();
    }
}

/// <summary>What <c>ffprobe</c> tells of a file: picture size, frame rate and count, whether it has sound.</summary>
internal static class VideoProbe
{
    public static bool Run(string path, out int width, out int height, out double rate, out ulong frames, out bool audio, out string? error)
    {
        width = height = 0;
        rate = 0;
        frames = 0;
        audio = false;
        if (!File.Exists(path)) { error = "no video file at " + path; return false; }
        var video = Tool("ffprobe", out error, "-v", "error", "-select_streams", "v:0", "-count_packets",
            "-show_entries", "stream=width,height,r_frame_rate,nb_read_packets", "-of", "csv=p=0", path);
        if (video is null) return false;
        var f = video.Trim().Split(',');
        if (f.Length < 4 || !int.TryParse(f[0], out width) || !int.TryParse(f[1], out height) || width <= 0 || height <= 0
            || !ulong.TryParse(f[3], out frames) || frames == 0)
        {
            error = "no video stream in " + path;
            return false;
        }
        var r = f[2].Split('/');
        double num = double.Parse(r[0], CultureInfo.InvariantCulture), den = r.Length > 1 ? double.Parse(r[1], CultureInfo.InvariantCulture) : 1;
        rate = den > 0 && num > 0 ? num / den : 30;
        var sound = Tool("ffprobe", out _, "-v", "error", "-select_streams", "a:0", "-show_entries", "stream=codec_type", "-of", "csv=p=0", path);
        audio = sound is not null && sound.Contains("audio", StringComparison.Ordinal);
        return true;
    }

    /// <summary>Runs ffmpeg or ffprobe to the end (at most 30 s); its output, or null with its complaint.</summary>
    public static string? Tool(string tool, out string? error, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(30000))
            {
                p.Kill(true);
                error = tool + " took too long";
                return null;
            }
            string e = err.Result.Trim();
            if (p.ExitCode != 0 || e.Length > 0)
            {
                error = e.Length > 0 ? e : $"{tool} exited with code {p.ExitCode}";
                return null;
            }
            error = null;
            return output;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            error = tool + " is not available: " + e.Message;
            return null;
        }
    }
}
