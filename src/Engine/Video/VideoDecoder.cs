using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.Arm;
using System.Runtime.Intrinsics.X86;

namespace Engine;

/// <summary>
/// Decodes a video file with an <c>ffmpeg</c> child process into raw 4:2:0 frames (the luma plane, then the two chroma
/// planes interleaved at half size, rows bottom-up as textures keep them): under half the bytes of RGBA, the colour
/// conversion left to whoever shows the frame, and a window needs one chroma texture, not two. The pipe carries the
/// planes apart (ffmpeg's own interleaving costs it more than the reader's). A reader thread fills a few frame buffers
/// that go round between it and the texture; when they are all full the process waits, so memory stays bounded whatever
/// the clip's length. The reader thread also starts the process and waits for its end, so neither holds up the main
/// thread; disposing kills the process.
/// </summary>
internal sealed class VideoDecoder : IDisposable
{
    private const int BufferCount = 4;
    private Process? process;
    private string? startError;
    private readonly Thread reader;
    private readonly Queue<byte[]> ready = new();
    private readonly Stack<byte[]> free = new();
    // Only the reader thread touches it.
    private readonly byte[] chroma;
    private readonly StringBuilder errors = new();
    private readonly object gate = new();
    private bool ended;
    private bool exited;
    private int? exitCode;
    private bool disposed;

    public int Width { get; }
    public int Height { get; }
    public int FrameBytes { get; }

    public int? ProcessId { get { lock (gate) return process?.Id; } }

    /// <summary>Frames handed out so far.</summary>
    public long FramesTaken { get; private set; }

    public static int BytesOf(int width, int height) => width * height + 2 * ((width + 1) / 2) * ((height + 1) / 2);

    private VideoDecoder(IEnumerable<string> args, int width, int height)
    {
        Width = width;
        Height = height;
        FrameBytes = BytesOf(width, height);
        for (int i = 0; i < BufferCount; i++) free.Push(new byte[FrameBytes]);
        chroma = new byte[FrameBytes - width * height];
        reader = new Thread(() => Run(args)) { IsBackground = true, Name = "Video decoder" };
        reader.Start();
    }

    /// <summary>
    /// Starts decoding <paramref name="path"/> at <paramref name="width"/> × <paramref name="height"/> (scaled when
    /// the file's pictures are larger). A tool that cannot start shows as a decoder drained at once, with the reason.
    /// </summary>
    public static VideoDecoder Start(string path, int width, int height, bool scale)
    {
        string filter = scale ? $"scale={width}:{height},vflip" : "vflip";
        return new VideoDecoder(new[] { "-nostdin", "-v", "error", "-i", path, "-an", "-sn", "-vf", filter,
            "-f", "rawvideo", "-pix_fmt", "yuv420p", "pipe:1" }, width, height);
    }

    private void Run(IEnumerable<string> args)
    {
        var p = ChildProcess.Start("ffmpeg", args, out var error);
        if (p is null)
        {
            lock (gate)
            {
                startError = error;
                ended = true;
                Monitor.PulseAll(gate);
            }
            return;
        }
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) if (errors.Length < 4096) errors.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        bool gone;
        lock (gate)
        {
            process = p;
            gone = disposed;
        }
        if (!gone) Read(p);
        lock (gate)
        {
            ended = true;
            Monitor.PulseAll(gate);
        }
        // Ended or disposed: the process goes, and this thread waits for it, not the player.
        lock (gate) if (disposed) ChildProcess.Kill(p);
        try { p.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        lock (gate)
        {
            exited = true;
            exitCode = p.HasExited ? p.ExitCode : null;
            p.Dispose();
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int fcntl(IntPtr fd, int cmd, int arg);

    private const int SetPipeSize = 1031;

    // A frame is megabytes; the default 64 KiB pipe makes both sides switch for every sliver of it.
    internal static void WidenPipe(Stream stream, int bytes)
    {
        if (!OperatingSystem.IsLinux() || stream is not System.IO.Pipes.PipeStream pipe) return;
        try { fcntl(pipe.SafePipeHandle.DangerousGetHandle(), SetPipeSize, bytes); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
    }

    private void Read(Process p)
    {
        var stream = p.StandardOutput.BaseStream;
        WidenPipe(stream, 1 << 20);
        try
        {
            while (true)
            {
                byte[] frame;
                lock (gate)
                {
                    while (free.Count == 0 && !disposed) Monitor.Wait(gate);
                    if (disposed) return;
                    frame = free.Pop();
                }
                // Luma straight into the frame, the chroma planes beside it to be interleaved into it.
                int luma = Width * Height;
                bool whole = ReadFully(stream, frame.AsSpan(0, luma)) && ReadFully(stream, chroma);
                if (whole) Interleave(chroma.AsSpan(0, chroma.Length / 2), chroma.AsSpan(chroma.Length / 2), frame.AsSpan(luma));
                lock (gate)
                {
                    if (!whole)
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
    }

    private static bool ReadFully(Stream stream, Span<byte> into)
    {
        while (into.Length > 0)
        {
            int n = stream.Read(into);
            if (n <= 0) return false;
            into = into[n..];
        }
        return true;
    }

    /// <summary>U and V planes into (U, V) pairs.</summary>
    internal static void Interleave(ReadOnlySpan<byte> u, ReadOnlySpan<byte> v, Span<byte> uv)
    {
        if (uv.Length < 2 * u.Length || v.Length != u.Length) throw new ArgumentException("plane sizes do not match");
        int i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            for (; i + 16 <= u.Length; i += 16)
            {
                var a = Vector128.Create(u.Slice(i, 16));
                var b = Vector128.Create(v.Slice(i, 16));
                var (lo, hi) = Zip(a, b);
                lo.CopyTo(uv.Slice(2 * i, 16));
                hi.CopyTo(uv.Slice(2 * i + 16, 16));
            }
        }
        for (; i < u.Length; i++)
        {
            uv[2 * i] = u[i];
            uv[2 * i + 1] = v[i];
        }
    }

    private static (Vector128<byte>, Vector128<byte>) Zip(Vector128<byte> a, Vector128<byte> b)
    {
        if (Sse2.IsSupported) return (Sse2.UnpackLow(a, b), Sse2.UnpackHigh(a, b));
        if (AdvSimd.Arm64.IsSupported) return (AdvSimd.Arm64.ZipLow(a, b), AdvSimd.Arm64.ZipHigh(a, b));
        Span<byte> t = stackalloc byte[32];
        for (int k = 0; k < 16; k++)
        {
            t[2 * k] = a[k];
            t[2 * k + 1] = b[k];
        }
        return (Vector128.Create((ReadOnlySpan<byte>)t[..16]), Vector128.Create((ReadOnlySpan<byte>)t[16..]));
    }

    /// <summary>
    /// The next decoded frame, waiting up to <paramref name="waitMs"/> for it; null when none is ready yet or the
    /// stream has ended. The caller owns it until it gives it (or another buffer of the same size) back.
    /// </summary>
    public byte[]? Next(int waitMs)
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
    public void Return(byte[] frame)
    {
        if (frame.Length != FrameBytes) return;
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
        lock (gate) if (startError is not null) return startError;
        if (!reader.Join(2000)) return null;
        string text;
        lock (errors) text = errors.ToString().Trim();
        if (text.Length > 0) return text;
        return exitCode is int code and not 0 ? "ffmpeg exited with code " + code.ToString(CultureInfo.InvariantCulture) : null;
    }

    /// <summary>Kills the process; its thread waits for it and lets go of it.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            Monitor.PulseAll(gate);
            if (!exited && process is not null) ChildProcess.Kill(process);
        }
    }
}

/// <summary>What <c>ffprobe</c> tells of a file; <see cref="Error"/> says why it cannot be played.</summary>
internal sealed record VideoFacts
{
    public int Width, Height;
    public double Rate = 30;
    public ulong Frames;
    /// <summary>The file's pictures use the HD colour matrix; otherwise the SD one.</summary>
    public bool Bt709;
    /// <summary>Sound channels and rate; 0 channels for none.</summary>
    public int Channels, SampleRate;
    public double SoundSeconds;
    public string? Error;
}

/// <summary>Reads a file's facts with <c>ffprobe</c>: picture size, frame rate and count, colour matrix, sound.</summary>
internal static class VideoProbe
{
    public static VideoFacts Run(string path)
    {
        if (!File.Exists(path)) return new VideoFacts { Error = "no video file at " + path };
        var text = Tool("ffprobe", out var error, "-v", "error", "-show_entries",
            "stream=codec_type,width,height,r_frame_rate,nb_frames,color_space,sample_rate,channels,duration:format=duration", "-of", "json", path);
        if (text is null) return new VideoFacts { Error = error };
        var facts = new VideoFacts();
        bool video = false;
        try
        {
            using var doc = JsonDocument.Parse(text);
            double format = Number(doc.RootElement.TryGetProperty("format", out var f) ? f : default, "duration");
            foreach (var s in doc.RootElement.GetProperty("streams").EnumerateArray())
            {
                string type = s.TryGetProperty("codec_type", out var t) ? t.GetString() ?? "" : "";
                if (type == "video" && !video)
                {
                    video = true;
                    facts.Width = (int)Number(s, "width");
                    facts.Height = (int)Number(s, "height");
                    facts.Frames = (ulong)Math.Max(0, Number(s, "nb_frames"));
                    facts.Rate = Rate(s.TryGetProperty("r_frame_rate", out var r) ? r.GetString() : null);
                    facts.Bt709 = s.TryGetProperty("color_space", out var cs) && cs.GetString() is "bt709";
                }
                else if (type == "audio" && facts.Channels == 0)
                {
                    facts.Channels = (int)Number(s, "channels");
                    facts.SampleRate = (int)Number(s, "sample_rate");
                    double d = Number(s, "duration");
                    facts.SoundSeconds = d > 0 ? d : format;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            return new VideoFacts { Error = "ffprobe gave no readable answer for " + path };
        }
        if (!video || facts.Width <= 0 || facts.Height <= 0) return new VideoFacts { Error = "no video stream in " + path };
        if (facts.Channels <= 0 || facts.SampleRate <= 0 || facts.SoundSeconds <= 0) facts.Channels = 0;
        if (facts.Frames == 0)
        {
            // Containers that do not store the count: count the packets (reads the whole file).
            var counted = Tool("ffprobe", out error, "-v", "error", "-select_streams", "v:0", "-count_packets",
                "-show_entries", "stream=nb_read_packets", "-of", "csv=p=0", path);
            if (counted is null) return new VideoFacts { Error = error };
            if (!ulong.TryParse(counted.Trim().TrimEnd(','), out facts.Frames) || facts.Frames == 0)
                return new VideoFacts { Error = "no video stream in " + path };
        }
        return facts;
    }

    private static double Number(JsonElement e, string key)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out var v)) return 0;
        if (v.ValueKind == JsonValueKind.Number) return v.GetDouble();
        return v.ValueKind == JsonValueKind.String && double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;
    }

    private static double Rate(string? text)
    {
        var r = (text ?? "").Split('/');
        if (r.Length == 0 || !double.TryParse(r[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var num)) return 30;
        double den = r.Length > 1 && double.TryParse(r[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 1;
        return den > 0 && num > 0 ? num / den : 30;
    }

    /// <summary>Runs ffmpeg or ffprobe to the end (at most 30 s); its output, or null with its complaint.</summary>
    public static string? Tool(string tool, out string? error, params string[] args)
    {
        var p = ChildProcess.Start(tool, args, out error);
        if (p is null) return null;
        try
        {
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(30000))
            {
                error = tool + " took too long";
                return null;
            }
            p.WaitForExit();
            string e = err.Result.Trim();
            if (p.ExitCode != 0 || e.Length > 0)
            {
                error = e.Length > 0 ? e : $"{tool} exited with code {p.ExitCode}";
                return null;
            }
            error = null;
            return output.Result;
        }
        finally { ChildProcess.End(p); }
    }
}
