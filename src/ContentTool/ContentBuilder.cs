/*
 * Turns a content root of version folders into two outputs: the package an app ships with, and a
 * server folder holding a version file, update archives with descriptors, and a manifest. Build
 * drives the run: Plan checks the input and settles which versions take part, then the package,
 * the server files and the manifests are written from that plan. Archives and generated texts are
 * written under a ".part" name and moved into place. The manifests come last, because they hold
 * hashes of files that must already be in their final form. Staged copies of the versions live in
 * a temporary folder until Build ends.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Kesto.ContentTool;

/// <summary>
/// Builds the packaged content of an app and the content server's tree from version folders.
/// Refusals are <see cref="ContentException"/>s; nothing is written before the input has been checked.
/// </summary>
public static class ContentBuilder
{
    public const string VersionsDir = "versions";
    public const string PackagedVersionFile = "version.txt";
    /// <summary>
    /// Used both as the archive's file name and as its key in the package's own manifest, so the
    /// two change together.
    /// </summary>
    public const string PackagedArchive = "data.zip";
    public const string PackagedLanguage = "language.txt";

    /// <summary>
    /// Runs the steps in a fixed order: plan, read the key, check the output folders, write the
    /// package, write the server tree, then hash the results into manifests. The returned warnings
    /// join those about the language file with those about removed files.
    /// </summary>
    public static ContentBuildResult Build(ContentBuildOptions options)
    {
        var root = Path.GetFullPath(options.SourceRoot);
        var manifest = ContentManifest.Load(root);
        using var modules = ScriptModuleStage.Prepare(options);
        // Disposed on leaving the method, also after an exception. The plan's version folders may
        // point into it, so archives and module hashes have to be finished before Build returns.
        using var staging = new StagingArea();
        var plan = Plan(root, manifest, options, modules, staging);
        // The key is read before anything is written, so a bad key file leaves no unsigned tree behind.
        using var signingKey = options.SigningKeyFile == null ? null : SignedManifest.ReadPrivateKey(options.SigningKeyFile);
        OutputFolder.RequireWritable(options.ServerOut, "server (--out)");
        if (options.PackageOut != null) OutputFolder.RequireWritable(options.PackageOut, "package (--package)");
        // Made before the first archive is written, since the totals it reports are worked out
        // from the plan.
        var progress = new ProgressCounter(options.Progress, plan, options.PackageOut != null);

        string? packageDir = null;
        if (options.PackageOut != null)
        {
            packageDir = Path.GetFullPath(options.PackageOut);
            WritePackage(packageDir, plan.Packaged, plan.LanguageFile, progress);
        }

        // The three names passed RequireName in Plan, so each adds exactly one folder level below
        // the server root.
        var serverDir = Path.Combine(Path.GetFullPath(options.ServerOut), manifest.Game, manifest.Channel, manifest.Platform);
        Directory.CreateDirectory(serverDir);
        var server = plan.Server;
        WriteText(Path.Combine(serverDir, manifest.VersionFile), VersionFileText.Format(
            server.Version, server.TotalSize, server.Files.Count,
            manifest.Server.IsOpenYK, manifest.Server.IsOpenWX, manifest.Server.Ignore));

        var updates = new List<BuiltUpdate>();
        var warnings = LanguageWarnings(plan.LanguageFile);
        // One update per base. A base listed in PackageBases gets a descriptor pointing at the
        // whole app package and no archive; another base gets a ZIP of the changed files and a
        // descriptor giving its size and file count.
        foreach (var baseFolder in plan.Bases)
        {
            var name = UpdateDescriptorText.Name(server.Version, baseFolder.Version);
            if (plan.PackageBases.Contains(baseFolder.Version))
            {
                // Not null here: Plan adds to PackageBases only inside the branch that also sets
                // AppPackage.
                var pkg = plan.AppPackage!;
                var text = UpdateDescriptorText.AppPackage(pkg.Size, pkg.Url, pkg.Md5);
                WriteText(Path.Combine(serverDir, name + ".txt"), text);
                updates.Add(new BuiltUpdate(name, baseFolder.Version, true, text, 0, pkg.Size));
                continue;
            }
            var changed = server.ChangedSince(baseFolder);
            var removed = server.RemovedSince(baseFolder);
            if (removed.Count > 0)
                // An update archive can only add or replace files; the client keeps removed ones.
                warnings.Add($"{name}: {removed.Count} file(s) of {baseFolder.Version} are gone in {server.Version} and stay on clients: {string.Join(", ", removed)}");
            var zipPath = Path.Combine(serverDir, name + ".zip");
            WriteArchive(zipPath, server, changed, progress.For(name + ".zip"));
            // Read after WriteArchive has moved the finished file into place, so the descriptor
            // carries the compressed size, not the sum of the file lengths.
            var size = new FileInfo(zipPath).Length;
            var descriptor = UpdateDescriptorText.Resource(size, changed.Count);
            WriteText(Path.Combine(serverDir, name + ".txt"), descriptor);
            updates.Add(new BuiltUpdate(name, baseFolder.Version, false, descriptor, changed.Count, size));
        }

        // Copied over the generated files, so an extra file with the same relative path replaces
        // one. The hashes below are taken afterwards and describe the archives that ended up in
        // the folder.
        if (manifest.ServerFiles is { } extra) CopyServerFiles(Path.Combine(root, extra), serverDir);

        // CopyTo is set only for a relative package URL; with an absolute one the package is not
        // copied.
        if (plan.AppPackage is { CopyTo: { } copyTo })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(copyTo)!);
            File.Copy(plan.AppPackage.File, copyTo, overwrite: true);
        }

        // Written signed with a key, and without one still, so the shell can check the module's digest either way.
        {
            // Maps a file name to its hash and length. The keys come from the update names, so an
            // app package offered to two bases is listed twice, under two ".apk" names, with the
            // same hash and length.
            var files = new Dictionary<string, (string, long)>(StringComparer.Ordinal);
            foreach (var u in updates)
                if (u.IsAppPackage) files[u.Name + ".apk"] = Signed(plan.AppPackage!.File);
                else files[u.Name + ".zip"] = Signed(Path.Combine(serverDir, u.Name + ".zip"));
            AddModule(files, server);
            WriteText(Path.Combine(serverDir, server.Version + SignedManifestSuffix), Text(new SignedManifest(server.Version, files), signingKey));
            if (packageDir != null)
            {
                // Covers the packaged version, which may differ from the server's, and needs the
                // archive WritePackage has already finished.
                var packaged = new Dictionary<string, (string, long)>(StringComparer.Ordinal) { [PackagedArchive] = Signed(Path.Combine(packageDir, PackagedArchive)) };
                AddModule(packaged, plan.Packaged);
                WriteText(Path.Combine(packageDir, PackagedSignedManifest), Text(new SignedManifest(plan.Packaged.Version, packaged), signingKey));
            }
        }

        return new ContentBuildResult(plan.Packaged.Version, server.Version, serverDir, packageDir, updates, warnings);
    }

    /// <summary>The server's signed manifest of a version is "&lt;version&gt;.manifest"; the package's own is "content.manifest".</summary>
    public const string SignedManifestSuffix = ".manifest";
    public const string PackagedSignedManifest = "content.manifest";
    private const string ModuleFile = "hoject.obj";

    private static string Text(SignedManifest m, System.Security.Cryptography.ECDsa? key) => key == null ? m.Unsigned() : m.Sign(key);

    /// <summary>
    /// Does no signing itself: it gives the hash and length that the manifest text, signed or not,
    /// is then built from.
    /// </summary>
    private static (string, long) Signed(string file) => (SignedManifest.HashOf(file), new FileInfo(file).Length);

    /// <summary>The version's enciphered script module, when it has one, is listed so the shell checks it before loading.</summary>
    private static void AddModule(Dictionary<string, (string, long)> files, VersionFolder version)
    {
        // Listed under its bare file name, beside the archives. A version without the module adds
        // no entry.
        if (version.Contains(ModuleFile)) files[ModuleFile] = Signed(version.FullPath(ModuleFile));
    }

    /// <summary>
    /// File is the source on disk, Url the absolute address put into descriptors, and CopyTo the
    /// target below the server root, or null when the URL was already absolute.
    /// </summary>
    private sealed record AppPackagePlan(string File, long Size, string Md5, string Url, string? CopyTo);

    /// <summary>
    /// PackageBases holds versions that also occur in Bases, and AppPackage is set whenever
    /// PackageBases is not empty. Build relies on both.
    /// </summary>
    private sealed record BuildPlan(
        VersionFolder Packaged, VersionFolder Server, List<VersionFolder> Bases,
        HashSet<string> PackageBases, AppPackagePlan? AppPackage, string LanguageFile);

    /// <summary>Checks the whole input first, so a refused build leaves no half-written tree.</summary>
    private static BuildPlan Plan(string root, ContentManifest manifest, ContentBuildOptions options, ScriptModuleStage modules, StagingArea staging)
    {
        // These names become path segments of the output, so they are checked before any path is
        // built from them.
        RequireName(manifest.Game, "game");
        RequireName(manifest.Channel, "channel");
        RequireName(manifest.Platform, "platform");
        RequireName(manifest.VersionFile, "versionFile");

        var versionsDir = Path.Combine(root, VersionsDir);
        if (!Directory.Exists(versionsDir))
            throw new ContentException($"no {VersionsDir}/ folder in the content root {root}");
        // Keys.Last() is taken as the newest version further down, which rests on the ordinal
        // order of the stamps matching their age.
        var folders = new SortedDictionary<string, VersionFolder>(StringComparer.Ordinal);
        foreach (var dir in Directory.EnumerateDirectories(versionsDir))
        {
            var version = VersionStamp.Require(Path.GetFileName(dir), $"folder {VersionsDir}/{Path.GetFileName(dir)}");
            folders[version] = new VersionFolder(version, dir, modules.FilesFor(version));
        }
        if (folders.Count == 0)
            throw new ContentException($"no version folders in {versionsDir}");
        modules.Check(folders.Keys);
        // Has to run before the lookups below, because it replaces the entries in folders. A
        // folder picked earlier would lack the built bundles.
        if (manifest.Bundles is { } bundles) StageBundles(root, bundles, folders, staging);

        // Resolves a version named in the manifest to its folder; the second argument tells the
        // reader of an error which field named it.
        VersionFolder Folder(string? version, string where)
        {
            VersionStamp.Require(version, where);
            return folders.TryGetValue(version!, out var f) ? f
                : throw new ContentException($"version {version} ({where}) has no folder {VersionsDir}/{version}");
        }

        var packaged = Folder(manifest.Packaged, "packaged");
        // Without a given server version, the last folder in order is served.
        var server = Folder(manifest.Server.Version ?? folders.Keys.Last(), "server.version");

        // With no bases given, every version older than the server's is one. For three folders
        // with the second as server version, only the first becomes a base. A given list is
        // checked below instead, and a version equal to or newer than the server's is refused.
        var baseVersions = manifest.Server.Bases
            ?? folders.Keys.Where(v => VersionStamp.Compare(v, server.Version) < 0).ToList();
        var bases = new List<VersionFolder>();
        // A version named twice would otherwise give the same update name twice.
        foreach (var b in baseVersions.Distinct())
        {
            var folder = Folder(b, "server.bases");
            if (VersionStamp.Compare(b, server.Version) >= 0)
                throw new ContentException(
                    $"refused update {UpdateDescriptorText.Name(server.Version, b)}: the base version {b} is not older than the server version {server.Version}");
            bases.Add(folder);
        }

        // Its absence is an error only when a package is written, since WritePackage copies it; a
        // server-only build goes on and LanguageWarnings returns an empty list.
        var languageFile = Path.Combine(root, manifest.Language);
        if (options.PackageOut != null && !File.Exists(languageFile))
            throw new ContentException($"the language file {languageFile} does not exist");

        AppPackagePlan? appPackage = null;
        var packageBases = new HashSet<string>(StringComparer.Ordinal);
        if (manifest.AppPackage is { } pkg)
        {
            // When the section names no bases, the app package goes to all of them and no resource
            // archive is made. A named base must be among the server's, or it would match no
            // update.
            foreach (var b in pkg.Bases ?? bases.Select(f => f.Version).ToList())
            {
                if (!bases.Any(f => f.Version == b))
                    throw new ContentException($"appPackage.bases names {b}, which is not a base of the server version {server.Version}");
                packageBases.Add(b);
            }
            appPackage = PlanAppPackage(root, pkg, options);
        }
        return new BuildPlan(packaged, server, bases, packageBases, appPackage, languageFile);
    }

    /// <summary>
    /// Settles the address clients download the package from and, for a relative URL, where the
    /// file must be copied so that the address leads to it.
    /// </summary>
    private static AppPackagePlan PlanAppPackage(string root, ContentManifest.AppPackageSection pkg, ContentBuildOptions options)
    {
        var file = Path.Combine(root, pkg.File);
        if (pkg.File.Length == 0 || !File.Exists(file))
            throw new ContentException($"the app package file \"{pkg.File}\" does not exist under {root}");
        if (pkg.Url.Length == 0)
            throw new ContentException("appPackage.url is empty");
        string url;
        string? copyTo = null;
        // The scheme is tested as well because on Unix a path such as "/files/app.apk" parses as
        // an absolute file URI; it has to count as relative here.
        if (Uri.TryCreate(pkg.Url, UriKind.Absolute, out var abs) && (abs.Scheme == Uri.UriSchemeHttp || abs.Scheme == Uri.UriSchemeHttps))
            url = pkg.Url;
        else
        {
            if (options.BaseUrl == null)
                throw new ContentException($"appPackage.url \"{pkg.Url}\" is relative: give the server's base URL (--base-url)");
            var serverRoot = Path.GetFullPath(options.ServerOut);
            // The leading slash is cut because Path.Combine drops the first part when the second
            // is rooted. GetFullPath then resolves any "..", so the check below sees the real
            // target.
            copyTo = Path.GetFullPath(Path.Combine(serverRoot, pkg.Url.TrimStart('/')));
            // The separator belongs to the prefix: with the root "/srv/out", the URL
            // "../out2/a.apk" gives "/srv/out2/a.apk", which starts with "/srv/out" but not with
            // "/srv/out/", and is refused.
            if (!copyTo.StartsWith(serverRoot.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new ContentException($"appPackage.url \"{pkg.Url}\" leaves the server root");
            // Trimming both sides leaves exactly one slash at the joint.
            url = options.BaseUrl.TrimEnd('/') + "/" + pkg.Url.TrimStart('/');
        }
        string md5;
        using (var s = File.OpenRead(file))
            md5 = Convert.ToHexStringLower(MD5.HashData(s));
        return new AppPackagePlan(file, new FileInfo(file).Length, md5, url, copyTo);
    }

    /// <summary>
    /// The shell keeps a line's text exactly as written, so a carriage return or a byte-order mark would
    /// end up in a shown text or a key; such files still build, with a warning.
    /// </summary>
    public static List<string> LanguageWarnings(string languageFile)
    {
        // A missing file gives no warnings; Plan decides whether it is an error.
        var warnings = new List<string>();
        if (!File.Exists(languageFile)) return warnings;
        var bytes = File.ReadAllBytes(languageFile);
        var name = Path.GetFileName(languageFile);
        if (bytes.AsSpan().StartsWith("\uFEFF"u8))
            warnings.Add($"{name} starts with a byte-order mark, which becomes part of the first key");
        var lines = Encoding.UTF8.GetString(bytes).Split('\n');
        if (lines.Any(l => l.EndsWith('\r')))
            warnings.Add($"{name} has Windows line ends: every text would end in a carriage return");
        var bare = lines.Select((l, i) => (l, i)).Where(p => p.l.Length > 0 && !p.l.Contains(" = ")).Select(p => p.i + 1).ToList();
        if (bare.Count > 0)
            warnings.Add($"{name}: line(s) {string.Join(", ", bare)} have no \" = \" between key and text");
        return warnings;
    }

    /// <summary>Each version is copied with its built bundles into the staging area, which then stands for its folder.</summary>
    private static void StageBundles(string root, ContentManifest.BundlesSection bundles, SortedDictionary<string, VersionFolder> folders, StagingArea staging)
    {
        // An overlay for a version without a folder would never be applied, so it is refused.
        foreach (var v in bundles.Overlays.Keys)
        {
            VersionStamp.Require(v, "bundles.overlays");
            if (!folders.ContainsKey(v)) throw new ContentException($"bundles.overlays names {v}, which has no folder {VersionsDir}/{v}");
        }
        foreach (var v in BundleSources.Layers(root, bundles, folders.Keys.Last()))
            if (!Directory.Exists(v)) throw new ContentException($"the bundle source folder {v} does not exist");
        // The keys are copied to a list first, because setting an entry while enumerating the
        // dictionary would make the enumeration throw.
        foreach (var version in folders.Keys.ToList())
        {
            var original = folders[version];
            var dir = staging.Folder(version);
            foreach (var file in original.Files)
            {
                var to = Path.Combine(dir, file);
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(original.FullPath(file), to);
            }
            var built = BundleSources.Write(root, bundles, version, dir);
            // Found only after the bundles are written, but that touches just the staged copy,
            // which is deleted when the exception leaves Build.
            var clash = built.FirstOrDefault(original.Contains);
            if (clash != null) throw new ContentException($"{VersionsDir}/{version}/{clash} is also a built bundle; remove one of them");
            // Made from the staged folder alone: what the original listed has been copied into it,
            // and the bundles were written beside it.
            folders[version] = new VersionFolder(version, dir);
        }
    }

    /// <summary>
    /// Keeps the folder structure below the source folder and replaces files of the same name.
    /// Files already on the server but absent from the source are left alone.
    /// </summary>
    private static void CopyServerFiles(string from, string serverDir)
    {
        if (!Directory.Exists(from)) throw new ContentException($"the server files folder {from} does not exist");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(serverDir, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            // Copied beside the target and then renamed, so the final name does not show a
            // half-copied file.
            var temp = to + ".part";
            File.Copy(file, temp, overwrite: true);
            File.Move(temp, to, overwrite: true);
        }
    }

    /// <summary>A temporary folder for the versions as they are shipped; removed when the build ends.</summary>
    private sealed class StagingArea : IDisposable
    {
        /// <summary>
        /// Null until a version is first staged, so a build without bundles creates no temporary
        /// folder and Dispose has nothing to delete.
        /// </summary>
        string? root;

        public string Folder(string version)
        {
            root ??= Directory.CreateTempSubdirectory("kesto-content-").FullName;
            var dir = Path.Combine(root, version);
            Directory.CreateDirectory(dir);
            return dir;
        }

        public void Dispose()
        {
            if (root != null && Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    private static void RequireName(string name, string field)
    {
        // Both slashes and the colon are listed by hand because the platform's own set of invalid
        // characters is much smaller on Unix, and a manifest should be judged alike on each
        // system.
        if (name.Length == 0 || name is "." or ".." || name.IndexOfAny(['/', '\\', ':']) >= 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new ContentException($"{field} \"{name}\" must be a plain folder or file name");
    }

    private static void WritePackage(string dir, VersionFolder packaged, string languageFile, ProgressCounter progress)
    {
        Directory.CreateDirectory(dir);
        WriteArchive(Path.Combine(dir, PackagedArchive), packaged, packaged.Files, progress.For(PackagedArchive));
        WriteText(Path.Combine(dir, PackagedVersionFile),
            VersionFileText.Format(packaged.Version, packaged.TotalSize, packaged.Files.Count));
        // Stored under the fixed name, whatever the manifest calls the source file.
        File.Copy(languageFile, Path.Combine(dir, PackagedLanguage), overwrite: true);
        // The same table in other languages, "<name>_<code><ext>" beside it, goes in as "language_<code>.txt".
        foreach (var (code, file) in LanguageVariants(languageFile))
            File.Copy(file, Path.Combine(dir, Path.GetFileNameWithoutExtension(PackagedLanguage) + "_" + code + Path.GetExtension(PackagedLanguage)), overwrite: true);
    }

    /// <summary>The language files beside <paramref name="languageFile"/> named after it with a language code
    /// ("language_en.txt" beside "language.txt"), by code.</summary>
    public static List<(string Code, string File)> LanguageVariants(string languageFile)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(languageFile))!;
        var stem = Path.GetFileNameWithoutExtension(languageFile);
        var ext = Path.GetExtension(languageFile);
        var found = new List<(string, string)>();
        if (!Directory.Exists(dir)) return found;
        // Sorted because the file system promises no order, which keeps the result the same from
        // run to run.
        foreach (var f in Directory.EnumerateFiles(dir, stem + "_*" + ext).Order(StringComparer.Ordinal))
        {
            // Cuts the stem and the underscore: for "language_en" the stem has 8 characters, so
            // the text from index 9, "en", is the code.
            var code = Path.GetFileNameWithoutExtension(f)[(stem.Length + 1)..];
            // Two to eight lower-case ASCII letters count as a code, so "language_EN.txt" and
            // "language_old2.txt" are passed over.
            if (code.Length is >= 2 and <= 8 && code.All(char.IsAsciiLetterLower)) found.Add((code, f));
        }
        return found;
    }

    /// <summary>Writes the named files of a version as a ZIP archive, complete or not at all.</summary>
    public static void WriteArchive(string path, VersionFolder folder, IEnumerable<string> files, Action<string, long>? written = null)
    {
        var temp = path + ".part";
        // Entries carry the version's time instead of the files' own, so copying or staging a file
        // does not alter its entry.
        var time = new DateTimeOffset(VersionStamp.ToTime(folder.Version), TimeSpan.Zero);
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create))
        {
            foreach (var file in files)
            {
                var entry = zip.CreateEntry(file, CompressionLevel.Optimal);
                // Must be set before the entry is opened, as an archive in Create mode refuses the
                // change once writing has begun.
                entry.LastWriteTime = time;
                // The entry's stream is closed before the next entry is made, since Create mode
                // allows one open entry at a time.
                using (var input = File.OpenRead(folder.FullPath(file)))
                using (var output = entry.Open())
                    input.CopyTo(output);
                // Reports the uncompressed length, the same measure ProgressCounter sums for its
                // total.
                written?.Invoke(file, new FileInfo(folder.FullPath(file)).Length);
            }
        }
        // Runs after the using blocks have closed, because disposing the ZipArchive writes the
        // central directory. If a file fails before this, an earlier archive at the path stays as
        // it was.
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Counts the files and bytes written into the build's archives for the progress callback.</summary>
    private sealed class ProgressCounter
    {
        private readonly Action<ContentProgress>? report;
        private readonly int filesTotal;
        private readonly long bytesTotal;
        /// <summary>
        /// Shared by the callbacks For hands out, so the counts run on from one archive to the next
        /// instead of restarting.
        /// </summary>
        private int files;
        private long bytes;

        public ProgressCounter(Action<ContentProgress>? report, BuildPlan plan, bool package)
        {
            this.report = report;
            // Without a callback the totals are not needed, which saves comparing the versions and
            // reading file lengths.
            if (report == null) return;
            // What the archives will hold: the packaged files and, for each resource update, the changed files.
            var parts = new List<(VersionFolder Folder, IReadOnlyList<string> Files)>();
            if (package) parts.Add((plan.Packaged, plan.Packaged.Files));
            // Has to select the same archives as Build, or the counts would not end at the totals.
            // A packaged version of 10 files and two resource updates of 3 and 4 give 17 files; a
            // file in several archives counts once for each.
            foreach (var b in plan.Bases.Where(b => !plan.PackageBases.Contains(b.Version)))
                parts.Add((plan.Server, plan.Server.ChangedSince(b)));
            foreach (var (folder, list) in parts)
            {
                filesTotal += list.Count;
                bytesTotal += list.Sum(f => new FileInfo(folder.FullPath(f)).Length);
            }
        }

        /// <summary>
        /// Gives null when nobody listens, which WriteArchive accepts as no callback. The archive
        /// name is fixed per callback while the counters are common.
        /// </summary>
        public Action<string, long>? For(string archive)
        {
            if (report == null) return null;
            return (_, length) =>
            {
                files++;
                bytes += length;
                report(new ContentProgress(archive, files, filesTotal, bytes, bytesTotal));
            };
        }
    }

    private static void WriteText(string path, string text)
    {
        var temp = path + ".part";
        // Written without a byte-order mark, so the file starts with its first real character.
        File.WriteAllText(temp, text, new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
    }
}
