namespace Quibbet.Engine;

/// <summary>
/// A whole text file read on a worker and handed to the main thread on a later frame (headless hosts
/// wait for it, so it lands on the same frame on any machine). Either <see cref="text"/> or
/// <see cref="error"/> is set once done.
/// </summary>
public sealed class FileReadRequest : AsyncOperation
{
    public string path { get; }
    public string? text { get; private set; }
    /// <summary>Why the file could not be read (IO, access, a bad path); none on success.</summary>
    public Exception? error { get; private set; }

    private FileReadRequest(string path) { this.path = path; }

    internal static FileReadRequest Start(Runtime runtime, string path)
    {
        var request = new FileReadRequest(path);
        var queue = runtime.MainThread;
        queue.Expect();
        Task.Run(() =>
        {
            string? text = null;
            Exception? error = null;
            try { text = File.ReadAllText(path); }
            catch (Exception e) { error = e; }
            queue.PostExpected(() =>
            {
                request.text = text;
                request.error = error;
                request.Complete();
            });
        });
        return request;
    }
}
