using System.Text;
using Engine;

namespace Tarvo;

/// <summary>
/// Writes files in the background one after the other, strictly in the order requested: each write opens its path
/// (creating the file or truncating it, shared with no one), writes every byte and closes it, and its completion is
/// reported before the next write starts. A failed write is reported through its completion and does not stop the
/// queue.
/// </summary>
/// <remarks>
/// Create and call it on the main thread of an engine host; completions run there too, posted through
/// <see cref="EngineHost.MainThread"/>, so they arrive at the start of a later frame. A byte array handed to
/// <see cref="SaveAsync(string, byte[], Action{Exception})"/> must not change until its completion.
/// </remarks>
public sealed class FileWriter
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    private readonly Queue<Item> queue = new();
    private readonly EngineHost _host;

    /// <exception cref="InvalidOperationException">No engine host runs on this thread.</exception>
    public FileWriter()
    {
        _host = EngineHost.Current ?? throw new InvalidOperationException("A FileWriter is created on the main thread of a running engine host.");
    }

    /// <summary>Number of writes queued or running.</summary>
    public int Pending => queue.Count;

    /// <summary>Queues a write of <paramref name="text"/> as UTF-8 without a byte-order mark.</summary>
    public void SaveAsync(string path, string text, Action<Exception?>? onComplete)
    {
        ArgumentNullException.ThrowIfNull(text);
        SaveAsync(path, Utf8NoBom.GetBytes(text), onComplete);
    }

    /// <summary>Queues a write of <paramref name="bytes"/> to <paramref name="path"/>, replacing the file; <paramref name="onComplete"/> gets null on success, else the error.</summary>
    public void SaveAsync(string path, byte[] bytes, Action<Exception?>? onComplete)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(bytes);
        queue.Enqueue(new Item(path, bytes, onComplete));
        if (queue.Count == 1) ProcessHead();
    }

    /// <summary>
    /// Reads the whole file at <paramref name="path"/> in the background and calls <paramref name="onComplete"/> on the
    /// main thread with the bytes and null, or with the error: the buffer is null when the file could not be opened,
    /// and the partly filled buffer when reading failed.
    /// </summary>
    /// <exception cref="InvalidOperationException">No engine host runs on this thread.</exception>
    public static void LoadBinaryAsync(string path, Action<byte[]?, Exception?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(onComplete);
        var host = EngineHost.Current ?? throw new InvalidOperationException("LoadBinaryAsync is called on the main thread of a running engine host.");
        _ = Task.Run(async () =>
        {
            byte[]? buffer = null;
            Exception? error = null;
            try
            {
                await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.Asynchronous);
                buffer = new byte[stream.Length];
                // One read may return fewer bytes than asked for; keep reading until the buffer is full.
                await stream.ReadExactlyAsync(buffer).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                error = e;
            }
            host.MainThread.Post(() => onComplete(buffer, error));
        });
    }

    private void ProcessHead()
    {
        var item = queue.Peek();
        _ = Task.Run(async () =>
        {
            Exception? error = null;
            try
            {
                await using var stream = new FileStream(item.Path, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.Asynchronous);
                await stream.WriteAsync(item.Bytes).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                error = e;
            }
            _host.MainThread.Post(() => Complete(error));
        });
    }

    private void Complete(Exception? error)
    {
        var item = queue.Peek();
        try
        {
            item.OnComplete?.Invoke(error);
        }
        finally
        {
            // A throwing completion is logged by the main-thread queue; the writes behind it still run.
            queue.Dequeue();
            if (queue.Count > 0) ProcessHead();
        }
    }

    private readonly record struct Item(string Path, byte[] Bytes, Action<Exception?>? OnComplete);
}
