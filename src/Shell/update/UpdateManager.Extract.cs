using System.IO.Compression;
using kesto.loader;
using Kesto.ContentTool;
using Kesto.Engine;

namespace kesto.manager;

/// <summary>First-run extraction of the packaged archive and unpacking of archives into the data directory.</summary>
public partial class UpdateManager
{
    /// <summary>Entries stream through a block of this size: large enough that inflating, checking and writing cost
    /// few calls per byte, small beside memory.</summary>
    const int UnpackBlock = 1 << 16;
    const int CopyBlock = 1048576;

    public void CheckExtractResource(Action? extractCompletedHandler)
    {
        if (VersionData.Compare(contentVersion!.version, currentVersion.version) <= 0)
        {
            extractCompletedHandler?.Invoke();
            return;
        }
        var dataDir = Util.DataPath;
        var source = Util.AppContentPath() + contentZipFile;
        var target = dataDir + contentZipFile;
        void Retry() => CheckExtractResource(extractCompletedHandler);
        if (Application.Platform == RuntimePlatform.Android)
        {
            var pm = PlatformManager.GetInstance();
            View.Reset();
            View.text = lang.getString("UpdateTip11");
            if (!IsEmulator())
            {
                loader = new WWWLoader(source, target, true);
                var l = loader;
                l.OutOfMemoryHandler = () => OutOfMemoryHandler(l.ReStart);
                View.Reset();
                l.Start(() => UnpackStep(extractCompletedHandler), p =>
                {
                    View.text = lang.getString("UpdateTip11");
                    View.currentNum = p;
                    View.totalNum = 1;
                }, err =>
                {
                    Log.Error("错误： " + err);
                    RetryDialog(Tip("UpdateTip7", TransferCause(err)), Retry);
                });
                return;
            }
            if (pm == null || !pm.CopyAssets(dataDir, contentZipFile))
            {
                Log.Error("error: copy assets fail ");
                RetryDialog(Tip("UpdateTip7", TextOr(StorageTip, "Error")), Retry);
                return;
            }
        }
        else
        {
            try { File.Copy(source, target, true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                RetryDialog(Tip("UpdateTip7", StorageCause(source + " -> " + target + ": " + ex.Message)), Retry);
                return;
            }
        }
        UnpackStep(extractCompletedHandler);
    }

    /// <summary>The SDK's answer to "isEmulator"; false when the call fails.</summary>
    static bool IsEmulator()
    {
        try { return SDKTool.CallSdkApi<bool>("isEmulator"); }
        catch (Exception ex)
        {
            Log.Error(ex.Message);
            return false;
        }
    }

    void UnpackStep(Action? handler)
    {
        ClearCache();
        UnpackDataZipFiles(handler);
    }

    public void ClearCache()
    {
        var dataDir = Util.DataPath;
        foreach (var cache in new[] { "res", "plot" })
        {
            try
            {
                if (Directory.Exists(dataDir + cache)) Directory.Delete(dataDir + cache, true);
            }
            catch (Exception ex) { Log.Error(dataDir + cache + "  error->" + ex.Message); }
        }
    }

    public void UnpackDataZipFiles(Action? handler)
    {
        View.Reset();
        View.totalNum = contentVersion!.filesNum;
        View.text = lang.getString("UpdateTip3");
        var archive = Util.DataPath + contentZipFile;
        void Again() => CheckExtractResource(handler);
        if (ContentTrust.Key != null && contentManifestText.Length == 0)
        {
            DamagedDialog("the app package carries no signed manifest (" + ContentTrust.StoredManifestName + ")", Again);
            return;
        }
        Unpack(archive, Util.DataPath, newVersionText, contentManifestText, () =>
        {
            AppConfig.ClientResourceVersiont = AppConfig.ResourceVersiontSuffix + contentVersion.version;
            handler?.Invoke();
        }, failure => UnpackFailed(failure, archive, Again, Again));
    }

    public void UnpackZipFiles(string file, string dir, Action handler) => UnpackZipFiles(file, dir, handler, null);

    /// <summary>Unpacks on a worker; <paramref name="failedHandler"/> hears, on the main thread, of an unpack that
    /// failed for a reason other than memory.</summary>
    public void UnpackZipFiles(string file, string dir, Action handler, Action<string>? failedHandler) =>
        Unpack(file, dir, "", "", handler, failedHandler == null ? null : ex => failedHandler(ex.Message));

    /// <summary>Unpacks on a worker and, after the last entry is in place, writes <paramref name="versionText"/> as the
    /// local version file (none when empty). With a signed manifest, the archive must match it first.</summary>
    internal void Unpack(string file, string dir, string versionText, string manifestText, Action handler, Action<Exception>? failedHandler) =>
        Loom.RunAsync(() => UnpackZip(file, dir, versionText, manifestText, handler, failedHandler));

    public void UnpackZip(string file, string dir, Action handler) => UnpackZip(file, dir, handler, null);

    public void UnpackZip(string file, string dir, Action handler, Action<string>? failedHandler) =>
        UnpackZip(file, dir, "", "", handler, failedHandler == null ? null : ex => failedHandler(ex.Message));

    /// <summary>The unpacking work: every entry is checked (size and CRC-32) into a temporary file beside its target;
    /// only when all are good do they replace the old files, so a damaged archive, a full disk or a crash leaves the
    /// content of one version (see <see cref="UnpackJournal"/>).</summary>
    internal void UnpackZip(string file, string dir, string versionText, string manifestText, Action handler, Action<Exception>? failedHandler)
    {
        var view = View;
        UnpackJournal? journal = null;
        bool committing = false;
        try
        {
            Task? signed = null;
            if (manifestText.Length > 0 && ContentTrust.Key is { } key)
            {
                SignedManifest m;
                try { m = SignedManifest.Verify(manifestText, key); }
                catch (FormatException ex) { throw new ContentDamagedException(ex.Message); }
                // Hashed beside the unpack: nothing is committed before the archive is known to be the signed one.
                signed = Task.Run(() => ContentTrust.CheckFile(m, Path.GetFileName(file), file));
            }
            using (var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16))
            using (var zip = OpenArchive(stream))
            {
                view.currentNum = 0;
                var root = Path.GetFullPath(dir);
                var plan = PlanUnpack(zip, root, stream.Length);
                var stale = UnpackJournal.Read(dir);
                if (stale is { Committing: true }) stale.Finish(Path.Combine(dir, "version.txt"));
                else stale?.RollBack();
                // A pipeline unpack (one that moves the version forward) owns its archive: it goes with the journal.
                var owned = versionText.Length > 0 ? Path.GetRelativePath(root, Path.GetFullPath(file)).Replace('\\', '/') : "";
                journal = UnpackJournal.Begin(dir, owned, stream.Length, versionText, manifestText,
                    plan.Where(p => !p.Name.EndsWith('/')).Select(p => p.Name).ToList());
                journal.Save(committing: false);
                var buffer = new byte[UnpackBlock];
                int count = 0;
                foreach (var (entry, name) in plan)
                {
                    int slash = name.LastIndexOf('/');
                    if (slash > 0) Directory.CreateDirectory(Path.Combine(dir, name[..slash]));
                    if (slash == name.Length - 1) continue;
                    WriteEntry(entry, name, journal.TempOf(name), buffer);
                    count++;
                    view.currentNum = count;
                }
            }
            if (signed != null)
            {
                try { signed.Wait(); }
                catch (AggregateException ex) when (ex.InnerException != null) { throw ex.InnerException; }
            }
            journal.Save(committing: true);
            committing = true;
            journal.Finish(Path.Combine(dir, "version.txt"));
        }
        catch (Exception ex)
        {
            // A commit that stopped midway is finished at the next start, never rolled back over renamed files.
            if (!committing) journal?.RollBack();
            if (ex is OutOfMemoryException)
            {
                Log.Error("error-> out of memory while unpacking " + file);
                Loom.QueueOnMainThread(() => Game.ShowOKDialog(Tip("UpdateTip2", PackageSize(downloadTotalSize)),
                    () => Unpack(file, dir, versionText, manifestText, handler, failedHandler), lang.getString("RESET")));
                return;
            }
            if (UnpackException.IsDiskFull(ex)) ex = new UnpackException(UnpackException.Kinds.NoSpace, "out of disk space: " + ex.Message, NeededBytes(file));
            Log.Error("error->" + ex.Message + " (" + file + ")");
            if (failedHandler != null) Loom.QueueOnMainThread(() => Guarded(() => failedHandler(ex)));
            return;
        }
        var done = handler;
        Loom.QueueOnMainThread(() =>
        {
            var h = done;
            done = null!;
            if (h != null) Guarded(h);
        });
    }

    /// <summary>Runs a step on the main thread; a step that fails is logged and offered again, never left hanging.</summary>
    void Guarded(Action step)
    {
        try { step(); }
        catch (Exception ex)
        {
            Log.Error("错误： " + ex);
            RetryDialog(() => Tip("UpdateTip7", TextOr(StorageTip, "Error")), () => Guarded(step));
        }
    }

    static ZipArchive OpenArchive(Stream stream)
    {
        try { return new ZipArchive(stream, ZipArchiveMode.Read); }
        catch (InvalidDataException ex) { throw new UnpackException(UnpackException.Kinds.Damaged, "the archive is damaged: " + ex.Message); }
    }

    /// <summary>The entries to write, in archive order, after the bounds are checked against the archive's directory:
    /// the unpacked total must fit the free space and stay within the compression ratio allowed.</summary>
    List<(ZipArchiveEntry Entry, string Name)> PlanUnpack(ZipArchive zip, string root, long archiveLength)
    {
        var plan = new List<(ZipArchiveEntry, string)>();
        long total = 0;
        foreach (var entry in zip.Entries)
        {
            var name = SafeEntryName(entry.FullName, root);
            if (name == null)
            {
                Log.Warning("skipped archive entry outside the data directory: " + Excerpt(entry.FullName, 200));
                continue;
            }
            if (ShellFiles.IsReserved(name))
            {
                Log.Warning("skipped archive entry that would overwrite a file of the shell's own: " + Excerpt(entry.FullName, 200));
                continue;
            }
            if (entry.Length < 0) throw new UnpackException(UnpackException.Kinds.Damaged, "the archive is damaged: a negative entry length");
            // The kind of file lives in the high half of the attributes (as a Unix mode): only files and folders.
            int kind = (entry.ExternalAttributes >> 16) & 0xF000;
            if (kind != 0 && kind != 0x8000 && kind != 0x4000)
                throw new UnpackException(UnpackException.Kinds.Damaged, $"the archive is damaged: the entry {Excerpt(name, 200)} is a {(kind == 0xA000 ? "symbolic link" : "special file")}, not a file");
            total += entry.Length;
            plan.Add((entry, name));
        }
        // A name that is a file and also a folder of another entry cannot be written: the commit would stop midway.
        var files = plan.Where(p => !p.Item2.EndsWith('/')).Select(p => p.Item2).ToHashSet(StringComparer.OrdinalIgnoreCase);
        foreach (var (_, name) in plan)
            for (int slash = name.IndexOf('/'); slash > 0 && slash < name.Length - 1; slash = name.IndexOf('/', slash + 1))
                if (files.Contains(name[..slash]))
                    throw new UnpackException(UnpackException.Kinds.Damaged, $"the archive is damaged: {Excerpt(name[..slash], 200)} is both a file and a folder");
        long ratio = Settings.MaxCompressionRatio;
        if (total > Math.Max(1, archiveLength) * ratio)
            throw new UnpackException(UnpackException.Kinds.Damaged, $"the archive unpacks to {total} bytes, more than {ratio} times its {archiveLength}");
        long free = PlatformManager.GetInstance()?.GetFreeDiskSpace() ?? long.MaxValue;
        if (free > 0 && total >= free)
            throw new UnpackException(UnpackException.Kinds.NoSpace, $"out of disk space: the archive unpacks to {total} bytes, {free} are free", total);
        return plan;
    }

    static long NeededBytes(string file)
    {
        try
        {
            using var zip = ZipFile.OpenRead(file);
            return zip.Entries.Sum(e => e.Length);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException) { return 0; }
    }

    /// <summary>Off only to measure what checking costs (the update benchmark).</summary>
    internal static bool VerifyEntries = true;

    /// <summary>Copies one entry into its temporary file; a size or CRC-32 that differs from the archive's directory
    /// means a damaged archive.</summary>
    static void WriteEntry(ZipArchiveEntry entry, string name, string temp, byte[] buffer)
    {
        uint crc = 0;
        long written = 0;
        try
        {
            using var input = entry.Open();
            using var output = CreateTemp(temp, entry.Length);
            int n;
            while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                written += n;
                // Never more than the directory announced: a lying entry cannot fill the disk.
                if (written > entry.Length) break;
                if (VerifyEntries) crc = Crc32.Append(crc, buffer.AsSpan(0, n));
                output.Write(buffer, 0, n);
            }
        }
        catch (InvalidDataException ex) { throw new UnpackException(UnpackException.Kinds.Damaged, $"the archive entry {name} is damaged: {ex.Message}"); }
        if (written != entry.Length || (VerifyEntries && crc != entry.Crc32))
            throw new UnpackException(UnpackException.Kinds.Damaged,
                $"the archive entry {name} is damaged: {(written != entry.Length ? $"{written} bytes where {entry.Length} were announced" : $"CRC-32 {crc:x8} where {entry.Crc32:x8} was announced")}");
    }

    /// <summary>A temporary file for an entry, written in whole blocks (no buffer of its own) and allocated at its size
    /// up front; where the allocation fails, a plain file, whose writes then tell a full disk by its error.</summary>
    static FileStream CreateTemp(string temp, long length)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
        if (length > 0)
        {
            try { return new FileStream(temp, new FileStreamOptions { Mode = options.Mode, Access = options.Access, Share = options.Share, BufferSize = 0, PreallocationSize = length }); }
            catch (IOException ex) when (ex.GetType() == typeof(IOException)) { }
        }
        return new FileStream(temp, options);
    }

    /// <summary>What the user is offered after an unpack failed: a damaged archive is deleted and fetched again, a full
    /// disk asks for space and unpacks the same archive again, anything else retries the step.</summary>
    void UnpackFailed(Exception failure, string archive, Action refetch, Action unpackAgain)
    {
        switch (failure)
        {
            case UnpackException { Kind: UnpackException.Kinds.NoSpace } noSpace:
                Log.Error("out of disk space: " + noSpace.Message);
                Game.ShowOKDialog(Tip("OutOfMemory", PackageSize(noSpace.BytesNeeded)), unpackAgain, lang.getString("RESET"));
                break;
            case UnpackException { Kind: UnpackException.Kinds.Damaged } or ContentDamagedException:
                TryDelete(archive);
                DamagedDialog(failure.Message, refetch);
                break;
            case var storage when IsStorageFault(storage):
                RetryDialog(() => Tip("UpdateTip7", TextOr(StorageTip, "Error")), unpackAgain);
                break;
            default:
                // Not the storage: an archive the unpack cannot write as it stands is a damaged one.
                TryDelete(archive);
                DamagedDialog(failure.Message, refetch);
                break;
        }
    }

    /// <summary>The entry name with "/" separators, or none when it is absolute or would leave the directory.</summary>
    static string? SafeEntryName(string fullName, string root)
    {
        var name = fullName.Replace('\\', '/');
        if (name.Length == 0 || name.Any(char.IsControl) || name[0] == '/' || Path.IsPathRooted(name) || (name.Length > 1 && name[1] == ':')) return null;
        foreach (var part in name.Split('/')) if (part == "..") return null;
        var full = Path.GetFullPath(Path.Combine(root, name));
        var prefix = root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) || full + Path.DirectorySeparatorChar == prefix ? name : null;
    }

    public void BigFileCopy(string inputFile, string outputFile)
    {
        using var input = new FileStream(inputFile, FileMode.Open, FileAccess.Read);
        // Truncated: copying onto a longer file must not leave its old tail behind.
        using var output = new FileStream(outputFile, FileMode.Create, FileAccess.Write);
        var buffer = new byte[CopyBlock];
        int n;
        while ((n = input.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, n);
    }

    static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error(file + "  error->" + ex.Message); }
    }
}
