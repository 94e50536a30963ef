/*
 * Builds a game's installable output from its source folder, driven by Pack from start to end.
 * Scan, script, media, atlas and template checks add their problems to one shared error list, and
 * Pack throws that list before it writes a bundle. The built dictionary, keyed by bundle name,
 * carries each packed asset to BuildManifest, to the bundle files and to the marker. All files go
 * into the staging folder of OutputFolder first, and Commit is the last act before the result is
 * returned.
 */
using System.Text;
using System.Text.Json;
using Framework;
using Quandle.Platform.Assets;

namespace Quandle.Packer;

/// <summary>
/// Turns a game source folder into what the shell installs: the data tree (scripts in both script
/// folders, the bundles in res/ with the master bundle and its manifest, the version marker), the
/// password archive of that tree, remote asset packs and, against an earlier output, a hot-update
/// archive. Every input is checked first and every problem reported; nothing is written to the output
/// unless all of it succeeds.
/// </summary>
public static class GamePacker
{
    /// <summary>
    /// Must equal the highest number passed to progress.Step in Pack, where the step numbers are
    /// written as literals.
    /// </summary>
    private const int Steps = 8;

    public static PackResult Pack(PackOptions options, IPackProgress progress)
    {
        // Collects problems across steps 1 to 5, so that one run reports as many as it can; a step
        // that adds to it carries on with its next item.
        var errors = new List<PackError>();
        string source = Path.GetFullPath(options.Source);
        var registry = options.Components ?? TemplateComponents.All;

        progress.Step(1, Steps, $"Reading the game source {source}");
        var game = GameSource.Scan(source, errors);
        var config = PackConfig.Load(source);
        using var signingKey = LoadSigningKey(options);
        // Maps an asset name to its remote pack. An asset in no pack has no entry, so
        // GetValueOrDefault below gives null, which means it belongs to the data tree.
        var packOf = RemotePackMembership(config, game, errors);
        progress.Note($"{game.Assets.Count} assets");

        using var output = new OutputFolder(options.Output, source);
        string data = Path.Combine(output.Staging, "data");
        Directory.CreateDirectory(data);

        progress.Step(2, Steps, "Checking the scripts" + (options.ByteCode ? " and compiling them for lua64/" : string.Empty));
        int scripts = LuaScripts.Copy(game.ScriptsPath, data, options.ByteCode, progress, errors, source);
        progress.Note($"{scripts} script files");

        // Keyed by bundle name. If two assets share one, the later replaces the earlier here, but
        // Scan has already recorded the clash as an error, so the pack stops before anything is
        // written from it.
        var built = new Dictionary<string, BuiltBundle>(StringComparer.Ordinal);
        // The callback reads a template when the resolver asks for it and hands the resolver on to
        // the reader, so a template can look up others while it is being read. Media and atlases
        // are added in steps 3 and 4, ahead of the templates that may refer to them.
        var resolver = new PackResolver(game.Assets, (s, self) => ReadTemplate(s, registry, self, errors));

        progress.Step(3, Steps, "Checking textures, fonts, audio and texts");
        var media = game.Assets.Where(a => a.Type is not (AssetType.Template or AssetType.Atlas)).ToList();
        for (int i = 0; i < media.Count; i++)
        {
            var a = media[i];
            // A null result means that the error is already recorded; the asset gets no bundle,
            // and the loop goes on to check the rest.
            if (ReadMedia(a, progress, errors) is { } m)
            {
                resolver.Add(m.Asset);
                var w = new BundleWriter();
                // The entry keeps the file's own extension in lower case, so Logo.PNG is stored
                // with .png.
                w.AddAsset(a.Name, a.Type, a.EntryName(Path.GetExtension(a.Path).ToLowerInvariant()), m.Bytes);
                built[a.BundleName] = new BuiltBundle(a, w, [], packOf.GetValueOrDefault(a.Name));
            }
            progress.Item(i + 1, media.Count, a.Relative);
        }

        progress.Step(4, Steps, "Packing atlases");
        foreach (var a in game.Assets.Where(a => a.Type == AssetType.Atlas))
        {
            AtlasBuild? atlas;
            try
            {
                atlas = AtlasBuilder.Build(a, source, config.Atlas, errors);
            }
            catch (PackFailedException ex)
            {
                // Moves the errors of a failed atlas into the shared list, so that the remaining
                // atlases are still checked.
                errors.AddRange(ex.Errors);
                continue;
            }
            if (atlas is null) continue;
            resolver.Add(atlas.Asset);
            var w = new BundleWriter();
            w.AddAsset(a.Name, AssetType.Atlas, a.Name + ".atlas.json", atlas.Table);
            w.AddEntry(a.Name + ".png", atlas.Page);
            built[a.BundleName] = new BuiltBundle(a, w, [], packOf.GetValueOrDefault(a.Name));
            progress.Note($"atlas {a.Name}: {atlas.Asset.Sprites.Count} sprites on a {atlas.Asset.Page.Width} x {atlas.Asset.Page.Height} page");
        }

        progress.Step(5, Steps, "Checking templates");
        var templates = game.Assets.Where(a => a.Type == AssetType.Template).ToList();
        for (int i = 0; i < templates.Count; i++)
        {
            var a = templates[i];
            // Resolving runs ReadTemplate through the callback given to the resolver. The bundles
            // that the template refers to become its direct dependencies, from which BuildManifest
            // works.
            if (resolver.Resolve(a.Name, typeof(NodeTemplate)) is NodeTemplate t)
            {
                var w = new BundleWriter();
                // Packs the source file's bytes as they are; the parsed template serves only for
                // checking and for its references.
                w.AddAsset(a.Name, AssetType.Template, a.Name + ".json", File.ReadAllBytes(a.Path));
                built[a.BundleName] = new BuiltBundle(a, w, t.ReferencedBundles, packOf.GetValueOrDefault(a.Name));
            }
            progress.Item(i + 1, templates.Count, a.Relative);
        }
        // First gate. It has to stand before BuildManifest, which looks up each dependency in
        // built and would throw on one whose asset failed its check.
        if (errors.Count > 0) throw new PackFailedException(errors);

        progress.Step(6, Steps, "Working out bundle dependencies");
        var manifest = BuildManifest(built, errors);
        // Second gate, for dependency and remote-pack errors; past it, bundles are written to
        // staging.
        if (errors.Count > 0) throw new PackFailedException(errors);

        progress.Step(7, Steps, "Writing bundles");
        int written = 0;
        // Ordinal order makes the writing and its progress lines independent of dictionary order.
        foreach (var b in built.Values.OrderBy(b => b.Source.BundleName, StringComparer.Ordinal))
        {
            // A bundle lands in exactly one tree: data/res/ without a pack, or packs/NAME/res/
            // with one.
            string folder = b.Pack is null ? data : Path.Combine(output.Staging, "packs", b.Pack);
            b.Writer.Save(Path.Combine(folder, "res", b.Source.BundleName));
            progress.Item(++written, built.Count, b.Source.BundleName);
        }
        var master = new BundleWriter();
        // The manifest is made from all of built, so it also lists the bundles that live in remote
        // packs, although their files are not in the data tree.
        master.AddAsset(BundleManifest.AssetName, AssetType.Manifest, "manifest.json", manifest.ToJson());
        master.Save(Path.Combine(data, "res", ResManager.MasterBundleName));
        File.WriteAllText(Path.Combine(data, AppConfig.DataName + ".txt"), AppConfig.VersionCode + "\n");
        progress.Note($"{built.Count} bundles and the master bundle");

        progress.Step(8, Steps, "Making the password archives");
        string? archive = null, hotUpdate = null;
        var hotFiles = new List<string>();
        var packNames = config.RemotePacks.Keys.Order(StringComparer.Ordinal).ToList();
        // The comparison needs the finished data tree, so it follows the master bundle and the
        // version file. Remote packs lie outside data and take no part in it. The changed files
        // are listed in the marker and the result even when no archive writer is given.
        if (options.Since is not null)
        {
            string oldTree = OldDataTree(options.Since);
            var diff = HotUpdateDiff.Compare(oldTree, data);
            hotFiles.AddRange(diff.Changed);
            foreach (var gone in diff.Removed) progress.Warning(gone, "is gone since the earlier output; a hot update cannot delete it from devices");
            progress.Note(diff.Changed.Count == 0 ? "no files changed since the earlier output" : $"{diff.Changed.Count} files changed since the earlier output");
        }
        if (options.Archives is { } archiver)
        {
            archive = Path.Combine(output.Staging, AppConfig.DataName + ".data");
            progress.Note($"writing {AppConfig.DataName}.data from {Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories).Count()} files");
            archiver.Write(data, archive);
            progress.Note($"{AppConfig.DataName}.data: {new FileInfo(archive).Length} bytes");
            foreach (var pack in packNames)
            {
                string tree = Path.Combine(output.Staging, "packs", pack);
                // A pack without members has had no bundle saved and therefore no folder yet; this
                // gives the archiver an empty one. For other packs the call changes nothing.
                Directory.CreateDirectory(tree);
                string file = Path.Combine(output.Staging, "packs", pack + ".data");
                archiver.Write(tree, file);
                progress.Note($"remote pack {pack}.data: {new FileInfo(file).Length} bytes");
            }
            // With no changed files no hot-update archive is made, and hotUpdate stays null in the
            // result.
            if (hotFiles.Count > 0)
            {
                // A temporary tree holding just the changed files under their relative paths, so
                // that res/x is archived as res/x. It is deleted after archiving and before
                // Commit, which keeps it out of the output.
                string tree = Path.Combine(output.Staging, ".hotfix-tree");
                foreach (var f in hotFiles)
                {
                    string to = Path.Combine(tree, f);
                    Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                    File.Copy(Path.Combine(data, f), to);
                }
                hotUpdate = Path.Combine(output.Staging, AppConfig.DataName + "_hotfix.data");
                if (signingKey is null) archiver.Write(tree, hotUpdate);
                else archiver.WriteSigned(tree, hotUpdate, signingKey);
                Directory.Delete(tree, true);
                progress.Note($"{AppConfig.DataName}_hotfix.data: {new FileInfo(hotUpdate).Length} bytes" +
                    (signingKey is null ? string.Empty : $", signed with {UpdateSigningKeys.ExportPublicKey(signingKey)}"));
            }
        }
        else
        {
            progress.Note("skipped: no password archive writer in this build (the data tree and bundles are complete)");
        }
        WriteMarker(output.Staging, built.Values, packNames, hotFiles);
        // Must come after every write to staging. An exception anywhere above leaves through the
        // using declaration without reaching this call.
        output.Commit();

        // Archive paths were noted while the files lay in staging; this rebases them, so that
        // STAGING/a.data becomes FINAL/a.data. Null, for an archive not made, stays null.
        string? Final(string? staged) => staged is null ? null : Path.Combine(output.Final, Path.GetRelativePath(output.Staging, staged));
        return new PackResult(output.Final, Path.Combine(output.Final, "data"), built.Count, scripts, Final(archive), Final(hotUpdate), packNames, hotFiles);
    }

    /// <summary>The signing key, read before any work so that a bad key file fails the pack at once.</summary>
    private static System.Security.Cryptography.ECDsa? LoadSigningKey(PackOptions options)
    {
        // Without a key file the result is null, and a hot update is then written unsigned.
        // Otherwise the caller owns the returned key and disposes it.
        if (options.SigningKeyFile is not { } file) return null;
        // Signing applies to the hot-update archive alone, so a key without an earlier output or
        // without an archive writer is refused before the file is opened.
        if (options.Since is null) throw new PackFailedException(file, "--sign signs the hot-update archive, which only --since makes");
        if (options.Archives is null) throw new PackFailedException(file, "--sign needs the password archives; drop --no-archive");
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new PackFailedException(file, "cannot read the signing key: " + ex.Message);
        }
        try
        {
            return UpdateSigningKeys.ImportPrivateKeyPem(text, file);
        }
        catch (FormatException ex)
        {
            throw new PackFailedException(file, ex.Message);
        }
    }

    /// <summary>
    /// Called by the resolver, not directly by Pack. Null means that the template is malformed and
    /// the error is recorded; a failure to read the file itself is not caught here and ends the
    /// pack.
    /// </summary>
    private static NodeTemplate? ReadTemplate(SourceAsset a, ComponentLoaderRegistry registry, IAssetResolver resolver, List<PackError> errors)
    {
        try
        {
            return NodeTemplateReader.Read(a.Name, File.ReadAllBytes(a.Path), resolver, registry);
        }
        catch (TemplateFormatException ex)
        {
            errors.Add(new PackError(a.Relative, ex.Message));
            return null;
        }
        catch (InvalidDataException ex)
        {
            errors.Add(new PackError(a.Relative, ex.Message));
            return null;
        }
    }

    /// <summary>
    /// Pairs the asset the resolver needs with the bytes that go into the bundle. For a language
    /// text these are the bytes after LanguageText.Prepare, which may differ from the file's.
    /// </summary>
    private sealed record Media(Asset Asset, byte[] Bytes);

    /// <summary>
    /// Relies on the asset constructors to reject bad content by throwing InvalidDataException,
    /// which becomes one recorded error and a null result.
    /// </summary>
    private static Media? ReadMedia(SourceAsset a, IPackProgress progress, List<PackError> errors)
    {
        byte[] bytes = File.ReadAllBytes(a.Path);
        try
        {
            switch (a.Type)
            {
                case AssetType.Texture:
                    var texture = new TextureAsset(a.Name, bytes);
                    // The decoded image is dropped; the call matters only for the exception it
                    // throws on broken data. Other formats are checked by the TextureAsset
                    // constructor alone.
                    if (texture.Format == ImageFormat.Png) PngDecoder.Decode(bytes); // the whole image, not just its header
                    return new Media(texture, bytes);
                case AssetType.Font:
                    return new Media(new FontAsset(a.Name, bytes), bytes);
                case AssetType.AudioClip:
                    return new Media(new AudioClipAsset(a.Name, bytes), bytes);
                default:
                    if (a.IsLanguage)
                    {
                        // Prepare returns bytes even when it fails, so a grown error list is the
                        // only sign of failure.
                        int before = errors.Count;
                        bytes = LanguageText.Prepare(bytes, a.Relative, progress, errors);
                        if (errors.Count > before) return null;
                    }
                    return new Media(new TextAsset(a.Name, bytes), bytes);
            }
        }
        catch (InvalidDataException ex)
        {
            // The kind comes from the file extension because the constructor may have thrown
            // before any format was known: a.PNG gives "broken PNG", a.jpeg gives "broken JPEG".
            string kind = a.Type == AssetType.Texture ? (a.Path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? "broken PNG" : "broken JPEG") : $"broken {a.Type.ToName()}";
            errors.Add(new PackError(a.Relative, $"{kind}: {ex.Message}"));
            return null;
        }
    }

    /// <summary>
    /// Inverts the configured lists from pack to members into asset to pack. Packs are taken in
    /// ordinal order, so for 'hero' in both 'a' and 'b' the entry stays with 'a' and the error
    /// arises at 'b', the same on each run. A name repeated within one pack is reported too.
    /// </summary>
    private static Dictionary<string, string> RemotePackMembership(PackConfig config, GameSource game, List<PackError> errors)
    {
        var names = game.Assets.Select(a => a.Name).ToHashSet(StringComparer.Ordinal);
        var packOf = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (pack, members) in config.RemotePacks.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            foreach (var m in members)
            {
                if (!names.Contains(m)) errors.Add(new PackError(PackConfig.FileName, $"the remote pack '{pack}' lists '{m}', which the game source does not have"));
                else if (!packOf.TryAdd(m, pack)) errors.Add(new PackError(PackConfig.FileName, $"'{m}' is listed in the remote packs '{packOf[m]}' and '{pack}'"));
            }
        }
        return packOf;
    }

    /// <summary>
    /// Turns the direct dependencies into the lists the manifest holds and checks them against the
    /// remote packs. Each dependency name must be a key of built, which the first gate in Pack
    /// prepares for.
    /// </summary>
    private static BundleManifest BuildManifest(Dictionary<string, BuiltBundle> built, List<PackError> errors)
    {
        var direct = built.ToDictionary(p => p.Key, p => p.Value.DirectDependencies, StringComparer.Ordinal);
        Dictionary<string, string[]> full;
        try
        {
            full = DependencyOrder.FullLists(direct);
        }
        catch (InvalidDataException ex)
        {
            errors.Add(new PackError("templates/", ex.Message));
            // A placeholder only: the error just added makes Pack throw before it uses this
            // manifest.
            return new BundleManifest(BundleManifest.AssetName, []);
        }
        foreach (var (name, b) in built)
        {
            foreach (var d in full[name])
            {
                string? needed = built[d].Pack;
                // A dependency in the data tree suits any bundle, and one in a pack suits only
                // bundles of that same pack. With d in pack 'x', a bundle of 'x' passes, while one
                // of 'y' or of the data tree is an error.
                if (needed is null || needed == b.Pack) continue;
                errors.Add(new PackError(b.Source.Relative, b.Pack is null
                    ? $"needs '{d}' of the remote pack '{needed}', which devices may not have; put it in the same pack or keep '{d}' out of packs"
                    : $"of the remote pack '{b.Pack}' needs '{d}' of another remote pack '{needed}'"));
            }
        }
        // Sorted by bundle name, so that the manifest bytes do not depend on dictionary order and
        // do not show up as a change in a later hot-update comparison.
        return new BundleManifest(BundleManifest.AssetName, full.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => new KeyValuePair<string, string[]>(p.Key, p.Value)));
    }

    /// <summary>
    /// Accepts a whole earlier output or a bare data tree: given out, it takes out/data when that
    /// exists and out itself otherwise. One of the two expected folders is enough to pass.
    /// </summary>
    private static string OldDataTree(string since)
    {
        string full = Path.GetFullPath(since);
        string nested = Path.Combine(full, "data");
        string tree = Directory.Exists(nested) ? nested : full;
        if (!Directory.Exists(Path.Combine(tree, "res")) && !Directory.Exists(Path.Combine(tree, LuaScripts.Folder32)))
            throw new PackFailedException(since, "not an earlier pack output nor a data tree (no res/ or lua/ in it)");
        return tree;
    }

    /// <summary>
    /// Records what the output holds, with data-tree bundles apart from those of each pack. The
    /// bundles are enumerated once for the first list and once more per pack, so the sequence must
    /// be repeatable, as built.Values is.
    /// </summary>
    private static void WriteMarker(string folder, IEnumerable<BuiltBundle> bundles, IReadOnlyList<string> packs, IReadOnlyList<string> hotFiles)
    {
        using var buffer = new MemoryStream();
        // This block has to close before the newline is added: disposing the writer flushes its
        // pending JSON into the buffer, and a newline written earlier would land ahead of that
        // text.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", 1);
            w.WriteString("version", AppConfig.VersionCode);
            w.WriteString("dataName", AppConfig.DataName);
            w.WriteStartArray("bundles");
            foreach (var b in bundles.Where(b => b.Pack is null).Select(b => b.Source.BundleName).Order(StringComparer.Ordinal)) w.WriteStringValue(b);
            w.WriteEndArray();
            w.WriteStartObject("remotePacks");
            foreach (var p in packs)
            {
                // A pack without bundles still gets its name here, with an empty array.
                w.WriteStartArray(p);
                foreach (var b in bundles.Where(b => b.Pack == p).Select(b => b.Source.BundleName).Order(StringComparer.Ordinal)) w.WriteStringValue(b);
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteStartArray("hotUpdate");
            foreach (var f in hotFiles) w.WriteStringValue(f);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        File.WriteAllBytes(Path.Combine(folder, OutputFolder.MarkerFile), buffer.ToArray());
    }
}
