using Quorvel.Engine;
using Quorvel.Plugin;

namespace Quorvel.GameClient;

/// <summary>
/// Cloud files on the desktop: a folder per signed-in profile under the data folder, with
/// each file's metadata (the "Level" given at upload) kept beside it. A file name is made of
/// plain segments only and can never reach outside the folder.
/// </summary>
public sealed class DesktopCloud
{
    private readonly DesktopNativeServices _lib;

    internal DesktopCloud(DesktopNativeServices lib)
    {
        _lib = lib;
        CloudRoot = Path.Combine(lib.Root, "cloud");
    }

    public string CloudRoot { get; }

    public void GetMetadata(string fileName, int id)
    {
        var (file, meta) = Resolve(fileName, "getCloudFileMetadata");
        if (file == null || meta == null || !File.Exists(file)) { _lib.Answer(id, null); return; }
        _lib.Answer(id, DesktopFiles.ReadObject(meta) ?? new JObject());
    }

    public void Upload(string fileName, string filePath, string param, int id)
    {
        var (file, meta) = Resolve(fileName, "uploadCloudFile");
        bool ok = file != null && meta != null && Copy(filePath, file);
        if (ok) ok = DesktopFiles.WriteObject(meta!, JObject.OptParse(param, null) ?? new JObject());
        _lib.Answer(id, Status(ok));
    }

    public void GetUrl(string fileName, int id)
    {
        var (file, _) = Resolve(fileName, "getCloudFileUrl");
        if (file == null || !File.Exists(file)) { _lib.Answer(id, null); return; }
        var o = new JObject();
        o.Add("Url", new Uri(file).AbsoluteUri);
        _lib.Answer(id, o);
    }

    public void Delete(string fileName, int id)
    {
        var (file, meta) = Resolve(fileName, "deleteCloudFile");
        bool ok = false;
        if (file != null && meta != null)
        {
            try
            {
                File.Delete(file);
                File.Delete(meta);
                ok = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"[Desktop] Cloud file cannot be deleted: {e.Message}");
            }
        }
        _lib.Answer(id, Status(ok));
    }

    /// <summary>The file and metadata paths of a cloud file of the signed-in profile; nulls when signed out or the name is unsafe.</summary>
    internal (string? File, string? Meta) Resolve(string fileName, string method)
    {
        string? user = _lib.Profile.CurrentUser;
        if (user == null)
        {
            Log.Info($"[Desktop] \"{method}\" while signed out");
            return (null, null);
        }
        var segments = fileName.Split('/');
        string? file = SafePath.Combine(Path.Combine(CloudRoot, user, "files"), segments);
        string? meta = SafePath.Combine(Path.Combine(CloudRoot, user, "meta"), segments);
        if (file == null || meta == null)
        {
            Log.Error($"[Desktop] \"{method}\" refused an unsafe cloud file name");
            return (null, null);
        }
        return (file, meta);
    }

    // Only the game's own files may go to the cloud.
    private bool Copy(string source, string dest)
    {
        if (!Path.IsPathFullyQualified(source) || !SafePath.IsInside(_lib.Platform.DataPath, source) || SafePath.IsInside(CloudRoot, source))
        {
            Log.Error("[Desktop] \"uploadCloudFile\" refused a file outside the game's data folder");
            return false;
        }
        try
        {
            AtomicFile.WriteAllBytes(dest, File.ReadAllBytes(source));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Desktop] Cloud upload failed: {e.Message}");
            return false;
        }
    }

    private static JObject Status(bool ok)
    {
        var o = new JObject();
        o.Add("Status", ok);
        return o;
    }
}
