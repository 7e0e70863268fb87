/*
 * Runs the whole packing job from the command line. Main parses the options, loads or creates the
 * signing key, writes the package, builds bundles and scripts in memory and hands those to
 * ResourcePacker together with the resource folder. The signer comes first because the package
 * settings need its public key and the resource step needs the signer itself. Exit code 0 means
 * done, 1 a packing problem and 2 a bad command line.
 */
using System.Globalization;
using KernoPacker.Bundles;
using KernoPacker.Resources;
using KernoPacker.Scripts;

namespace KernoPacker;

public static class Program
{
    const string Usage = """
        Usage: KernoPacker --content DIR --out DIR [options]   (writes DIR/package and DIR/cdn)
          the update server's lists are signed with DIR/update-signing-key.pem, made on the first pack
          --res DIR            resource folder with resources.json (default: CONTENT/res)
          --bundles DIR        bundle folder with bundles.json (default: CONTENT/bundles, when it has one)
          --res-version N      resource version stamped on the lists (default 1001457)
          --res-version-at-least N  version N or above: the update server folder's newest version when it holds
                               the same files, else the next one above it (so changed content is an update)
          --package-version N  the package ships this earlier resource version, complete with the files marked
                               for it; the update server's --res-version brings the rest
          --changed NAME       append a stamp of this version to resource NAME (repeatable)
          --only package|cdn   write only the package or only the update server's folder
        """;

    public static int Main(string[] args)
    {
        string? content = null, output = null, resources = null, bundles = null, only = null;
        var resVersion = ResourceNames.DefaultResVersion;
        int? packageVersion = null;
        var atLeast = false;
        var changed = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            // A value is whatever argument comes next, even one that looks like an option:
            // "--content --out" sets the content folder to "--out".
            var hasValue = i + 1 < args.Length;
            switch (args[i])
            {
                case "--content" when hasValue: content = args[++i]; break;
                case "--out" when hasValue: output = args[++i]; break;
                case "--res" when hasValue: resources = args[++i]; break;
                case "--bundles" when hasValue: bundles = args[++i]; break;
                case "--changed" when hasValue: changed.Add(args[++i]); break;
                case "--only" when hasValue && args[i + 1] is "package" or "cdn": only = args[++i]; break;
                // NumberStyles.None accepts digits only, so "-5" or " 5" falls through to the
                // usage error. A failed parse also sets resVersion to 0, which does no harm
                // because the default case returns at once.
                case "--res-version" or "--res-version-at-least" when hasValue && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out resVersion):
                    // Reads the option's name and steps onto its value in one go; the loop then
                    // moves past it. The last of the two options wins for both number and mode:
                    // "--res-version-at-least 5 --res-version 7" means exactly 7.
                    atLeast = args[i++] == "--res-version-at-least";
                    break;
                case "--package-version" when hasValue && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var shippedVersion):
                    packageVersion = shippedVersion;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"KernoPacker: unknown, incomplete or invalid option '{args[i]}'\n{Usage}");
                    return 2;
            }
        }
        if (content is null || output is null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        try
        {
            var contentFolder = Path.GetFullPath(content);
            var package = Path.Combine(Path.GetFullPath(output), "package");
            // The key lies beside the package and cdn folders and is loaded for either value of
            // --only, so separate runs into one output folder share it.
            using var signer = ListSigner.LoadOrCreate(Path.Combine(Path.GetFullPath(output), ListSigner.DevelopmentKeyFile));
            if (only != "cdn") new PackageBuilder(contentFolder, package, signer.PublicKey).Build(Console.Out);
            var bundleFolder = bundles ?? Path.Combine(contentFolder, "bundles");
            // A bundle folder given by option is always built, so a missing manifest there is not
            // passed over. The default folder counts only when it holds the manifest.
            var generated = bundles is not null || File.Exists(Path.Combine(bundleFolder, BundleManifest.FileName))
                ? BundleBuilder.Build(bundleFolder, Console.Out)
                : [];
            // Script packages are appended after the bundles, and that order is kept in the
            // Generated list.
            if (Directory.Exists(Path.Combine(contentFolder, ScriptPackage.Code.Folder)))
                generated = [.. generated, .. ScriptPackageBuilder.Build(contentFolder, ScriptScrambleKey.Load(Path.Combine(contentFolder, "settings.json")), Console.Out)];
            // This step runs whichever half was asked for; a null folder marks the half to leave
            // out. As --only holds one value at most, the two folders are never both null.
            ResourcePacker.Build(new ResourcePackOptions
            {
                ResourceFolder = resources ?? Path.Combine(contentFolder, "res"),
                PackageFolder = only == "cdn" ? null : package,
                CdnFolder = only == "package" ? null : Path.Combine(Path.GetFullPath(output), "cdn"),
                ResVersion = resVersion,
                PackageVersion = packageVersion,
                ResVersionAtLeast = atLeast,
                Changed = changed,
                Generated = generated,
                Signer = signer,
            }, Console.Out);
            return 0;
        }
        catch (PackingException e)
        {
            Console.Error.WriteLine($"KernoPacker: {e.Message}");
            return 1;
        }
    }
}
