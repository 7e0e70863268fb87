/*
 * Runs the whole update against served lists that are intact, broken or absent, and checks what
 * ends up in the writable folder. EarlierUpdateAsync prepares a client one version behind the
 * server; a test may then spoil one thing, start the update and run frames until the dialog or the
 * core appears. Changes to ServerConfig, BuildSettings or the served files have to come after the
 * scene is started, which sets them up, and before StartUpdate.
 */
using System.Text;
using KernoPacker.Resources;
using static Prismel.Tests.HotFix.UpdateScene;

namespace Prismel.Tests.HotFix;

/// <summary>
/// The server list is trusted only when it is signed with the update signing key, holds a header of the announced
/// version and comes from a web address; a refused list ends in the server-list dialog and changes nothing installed.
/// </summary>
[Collection(StaticState.Name)]
public sealed class UpdateVerificationTests
{
    const int Server = 1001460;

    static readonly Resource Kept = File("Lua/Main.lua", "print('main')");
    /// <summary>
    /// Before and After share a logical name and so a stored name, but differ in MD5: an update has
    /// to overwrite the first with the second.
    /// </summary>
    static readonly Resource Before = File("Bundles/Hero.ab", "hero mesh v1");
    static readonly Resource After = File("Bundles/Hero.ab", "hero mesh v2");

    /// <summary>A data folder holding an earlier update (files, installed and cached list), and a newer version served signed.</summary>
    static async Task<UpdateScene> EarlierUpdateAsync()
    {
        var scene = await StartAsync(Server);
        scene.Ship(1001457, true);
        // Version 1001459, complete, one below the 1001460 being served.
        var earlier = ListText(Server - 1, true, Kept, Before);
        scene.Install(earlier, Kept, Before);
        System.IO.File.WriteAllText(Path.Combine(scene.Data, ABDLManager.GetStringByMd5("Version_Cache")), earlier);
        scene.Serve(Kept, After);
        return scene;
    }

    /// <summary>
    /// Maps file names to contents for the whole folder, so added, removed and altered files all
    /// show up in a comparison.
    /// </summary>
    static Dictionary<string, byte[]> Snapshot(UpdateScene scene) =>
        scene.DataFiles().ToDictionary(n => n, n => System.IO.File.ReadAllBytes(Path.Combine(scene.Data, n)));

    /// <summary>
    /// Pairs the case name used in the switch with the text its log line must contain. For the
    /// other version that means 1001461 served against 1001460 announced.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "signature missing", "the list has no signature" },
        { "signature truncated", "does not match the list and the update signing key" },
        { "signature foreign", "does not match the list and the update signing key" },
        { "list empty", "the list is empty" },
        { "header of another version", $"the list is of resource version {Server + 1}, the login parameters announced {Server}" },
        { "file address", "the update server address's scheme 'file' is not http or https" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task ARefusedServerListEndsInItsDialogAndLeavesTheEarlierUpdateIntact(string broken, string cause)
    {
        await using var scene = await EarlierUpdateAsync();
        using var errors = new LogCapture("Krn.HotFixManager.FetchServerList:");
        var signature = scene.ServedList + ListSigner.Suffix;
        switch (broken)
        {
            case "signature missing":
                System.IO.File.Delete(signature);
                break;
            case "signature truncated":
                System.IO.File.WriteAllBytes(signature, System.IO.File.ReadAllBytes(signature)[..40]);
                break;
            case "signature foreign":
                // Makes a new key outside the served folder. The signature is well formed and
                // covers the right list, so the key is all that is wrong.
                using (var foreign = ListSigner.LoadOrCreate(Path.Combine(scene.Cdn, "..", "foreign.pem")))
                    System.IO.File.WriteAllBytes(signature, foreign.Sign(System.IO.File.ReadAllBytes(scene.ServedList)));
                break;
            case "list empty":
                // ServeList signs the empty list properly, so the refusal comes from the content;
                // the same holds for the other version below.
                scene.ServeList([]);
                break;
            case "header of another version":
                scene.ServeList(Encoding.UTF8.GetBytes(ListText(Server + 1, true, Kept, After)));
                break;
            case "file address":
                // The address points at the real folder with its valid list and signature, which
                // leaves the scheme as the cause.
                ServerConfig.Resource = new Uri(scene.Cdn).AbsoluteUri;
                break;
        }
        // Taken before StartUpdate, so whatever the update writes before it refuses the list would
        // count as a change.
        var before = Snapshot(scene);

        StartUpdate();
        Assert.Equal(L.Language(6), scene.UntilDialog("OneKeyPanel"));
        // Confirming the dialog is what sends the quit request counted below.
        Press("OneKeyPanel/CountersignBtn");

        Assert.Equal(1, scene.Sdk.QuitCount);
        Assert.False(CoreCreated());
        Assert.Equal(before, Snapshot(scene));
        var line = Assert.Single(errors.Lines);
        Assert.Contains(cause, line.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ASignedListIsInstalledAndWithoutASigningKeyAnUnsignedOneIs(bool signed)
    {
        await using var scene = await EarlierUpdateAsync();
        if (!signed)
        {
            System.IO.File.Delete(scene.ServedList + ListSigner.Suffix);
            // Both steps are needed: the signature file is gone, and the key setting "none" turns
            // the check off. Disposing the scene restores the settings.
            BuildSettings.SetCurrent(BuildSettings.Current.With(new Dictionary<string, string> { ["UpdateSigningKey"] = "none" }));
        }

        StartUpdate();
        scene.UntilCore();

        // Both served files are local, so the complete server list is in place by the time the
        // core exists.
        Assert.Equal(ListText(Server, true, Kept, After), scene.InstalledList);
        Assert.Equal(After.Bytes, scene.Installed(After));
        Assert.Equal(Kept.Bytes, scene.Installed(Kept));
        Assert.Equal(0, scene.Sdk.QuitCount);
    }

    [Fact]
    public async Task AnInstalledCompleteListOfTheAnnouncedVersionIsNotCheckedAgain()
    {
        await using var scene = await StartAsync(Server);
        scene.Ship(1001457, true);
        // The installed list already has the announced version and the header True, which together
        // let the update go straight to the core.
        var installed = ListText(Server, true, Kept, After);
        scene.Install(installed, Kept, After);

        // The update server holds no list and no signature: any fetch would end in the server-list dialog.
        StartUpdate();
        scene.UntilCore();

        Assert.Equal(installed, scene.InstalledList);
        Assert.Equal(After.Bytes, scene.Installed(After));
    }
}
