using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>
/// A video file's sound, decoded by ffmpeg into a pipe as it plays: a reader thread keeps up to two seconds of
/// samples ahead in a ring that the streamed <see cref="Clip"/> is read from, so memory does not grow with the
/// clip's length and nothing is written to disk. When nobody reads (no audio device), ffmpeg waits on the full pipe.
/// A seek starts ffmpeg again from there. Disposing kills the process and waits for it.
/// </summary>
internal sealed class VideoSound : IDisposable
{
    private readonly string path;
    private readonly int channels, rate;
    private readonly short[] ring;
    private readonly object gate = new();
    private int head, count;
    private Process? process;
    private long position = -1;
    private int generation;
    private bool disposed;

    public AudioClip Clip { get; }

    public VideoSound(string path, string name, int channels, int rate, double seconds)
    {
        this.path = path;
        this.channels = channels;
        this.rate = rate;
        ring = new short[rate * channels * 2];
        int frames = (int)Math.Clamp(seconds * rate, 1, int.MaxValue);
        Clip = AudioClip.Create(name, frames, channels, rate, true, Read, Seek);
        Clip.hideFlags = HideFlags.DontSave;
    }

    internal int? ProcessId { get { lock (gate) return process?.Id; } }

    /// <summary>Starts decoding from sample frame <paramref name="frame"/>, unless it already reads from there.</summary>
    public void Start(long frame = 0)
    {
        if (disposed || frame == position) return;
        StopProcess();
        position = frame;
        double from = (double)frame / rate;
        var args = new List<string> { "-nostdin", "-v", "error" };
        if (from > 0) args.AddRange(new[] { "-ss", from.ToString("0.###", CultureInfo.InvariantCulture) });
        args.AddRange(new[] { "-i", path, "-vn", "-sn", "-f", "s16le", "-acodec", "pcm_s16le", "-ac", channels.ToString(CultureInfo.InvariantCulture),
            "-ar", rate.ToString(CultureInfo.InvariantCulture), "pipe:1" });
        int gen;
        lock (gate) gen = generation;
        // The thread starts the process, pumps it and waits for its end, so the main thread never waits on it.
        new Thread(() => Run(args, gen)) { IsBackground = true, Name = "Video sound" }.Start();
    }

    private void Run(List<string> args, int gen)
    {
        var p = ChildProcess.Start("ffmpeg", args, out var error);
        if (p is null)
        {
            Debug.LogWarning($"Video {Clip.name}: its sound cannot be read: {error}");
            return;
        }
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        bool current;
        lock (gate)
        {
            current = gen == generation && !disposed;
            if (current) process = p;
        }
        if (current) Pump(p.StandardOutput.BaseStream, gen);
        lock (gate)
        {
            if (ReferenceEquals(process, p)) process = null;
        }
        ChildProcess.End(p);
    }

    private void Pump(Stream stream, int gen)
    {
        var bytes = new byte[16384];
        int carry = 0;
        try
        {
            while (true)
            {
                int n = stream.Read(bytes, carry, bytes.Length - carry);
                if (n <= 0) return;
                n += carry;
                int samples = n / 2;
                lock (gate)
                {
                    for (int i = 0; i < samples; i++)
                    {
                        while (count == ring.Length && gen == generation && !disposed) Monitor.Wait(gate);
                        if (gen != generation || disposed) return;
                        ring[(head + count) % ring.Length] = (short)(bytes[2 * i] | bytes[2 * i + 1] << 8);
                        count++;
                    }
                }
                carry = n - samples * 2;
                if (carry > 0) bytes[0] = bytes[n - 1];
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
    }

    /// <summary>The clip's reader: what the ring holds, then silence where the decoder is behind.</summary>
    private void Read(float[] data)
    {
        if (position < 0) Start();
        int got = 0;
        lock (gate)
        {
            got = Math.Min(count, data.Length);
            for (int i = 0; i < got; i++) data[i] = ring[(head + i) % ring.Length] / 32768f;
            head = (head + got) % ring.Length;
            count -= got;
            Monitor.PulseAll(gate);
        }
        Array.Clear(data, got, data.Length - got);
        position += data.Length / channels;
    }

    private void Seek(int frame) => Start(frame);

    /// <summary>The running decode is told to go: it is killed, and its thread lets go of it.</summary>
    private void StopProcess()
    {
        lock (gate)
        {
            generation++;
            head = count = 0;
            Monitor.PulseAll(gate);
            if (process is not null) ChildProcess.Kill(process);
            process = null;
        }
        position = -1;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        StopProcess();
        EngineObject.DestroyImmediate(Clip);
    }
}
