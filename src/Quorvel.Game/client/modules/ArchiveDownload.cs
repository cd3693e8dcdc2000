using System.Text;
using Quorvel.Engine;

namespace Quorvel.GameClient;

/// <summary>
/// Fetches a cloud file's address off the main thread: an HTTP(S) GET with a time-out, or a
/// file:// address that must lie inside the one folder allowed for local cloud files.
/// </summary>
internal static class ArchiveDownload
{
    /// <summary>A progress document is tens of kilobytes; anything near this is not one.</summary>
    public const int MaxBytes = 16 * 1024 * 1024;

    private static readonly HttpClient Http = new()
    {
        Timeout = Timeout.InfiniteTimeSpan, // each request has its own
        MaxResponseContentBufferSize = MaxBytes,
    };

    /// <summary>
    /// Starts the fetch; <paramref name="onDone"/> gets the body or the reason it failed, on the
    /// main thread in a later frame.
    /// </summary>
    public static void Fetch(string url, string? fileRoot, TimeSpan timeout, Action<string?, string?> onDone)
    {
        var main = Platform.Current.MainThread;
        _ = Task.Run(async () =>
        {
            string? body = null, error = null;
            try { body = await Get(url, fileRoot, timeout).ConfigureAwait(false); }
            catch (OperationCanceledException) { error = "timed out after " + timeout.TotalSeconds + " s"; }
            catch (Exception e) { error = e.GetType().Name + ": " + e.Message; }
            main.Post(() => onDone(body, error));
        });
    }

    private static async Task<string> Get(string url, string? fileRoot, TimeSpan timeout)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) throw new InvalidDataException("the address is not absolute");
        using var cts = new CancellationTokenSource(timeout);
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        {
            using var response = await Http.GetAsync(uri, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) throw new HttpRequestException("status " + (int)response.StatusCode);
            var bytes = await response.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            return Encoding.UTF8.GetString(bytes);
        }
        if (uri.IsFile && !uri.IsUnc)
        {
            var path = Path.GetFullPath(uri.LocalPath);
            if (fileRoot == null || !SafePath.IsInside(fileRoot, path))
                throw new UnauthorizedAccessException("a file address outside the cloud folder");
            var info = new FileInfo(path);
            if (info.LinkTarget != null) throw new UnauthorizedAccessException("a linked cloud file");
            if (!info.Exists) throw new FileNotFoundException("no such cloud file");
            if (info.Length > MaxBytes) throw new InvalidDataException("the cloud file is too large");
            return await File.ReadAllTextAsync(path, Encoding.UTF8, cts.Token).ConfigureAwait(false);
        }
        throw new NotSupportedException("the address scheme \"" + uri.Scheme + "\" is not allowed");
    }
}
