using System.Net;
using System.Net.Sockets;
using Orvandel.Engine;
using Orvandel.Service.Store;
using ZorvClient.Backend;

namespace Orvandel.Service.Tests;

/// <summary>What the runs of the game's executable from a user-data folder of their own share.</summary>
/// <remarks>
/// The runs are processes of their own, so the classes built on this run side by side; each class keeps to a few
/// runs, as a class's tests run one after another.
/// </remarks>
public abstract class StartupRunBase : IDisposable
{
    protected readonly TempFolder userData = new();

    public void Dispose() => userData.Dispose();

    protected static string Reached(GameProcess run)
    {
        Assert.True(run.ExitCode == 0 && run.Player != null, run.Describe());
        return run.Player!;
    }

    protected string DeviceId() => new FilePreferenceStore(Path.Combine(userData.Path, FilePreferenceStore.DEFAULT_FILE_NAME)).GetString(DeviceIdentity.PreferenceKey, "");

    protected static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}

/// <summary>
/// The game's executable from a fresh user-data folder to the player's fortress view, headless, against each backend
/// it can be started with: the embedded service, the offline communicator, a service process over a WebSocket, and a
/// service address where nothing answers.
/// </summary>
/// <remarks>Each backend is a class of its own, so their runs go side by side.</remarks>
public static class StartupRunTests
{
    public sealed class EmbeddedService : StartupRunBase
    {
        [Fact]
        public void TheEmbeddedServiceMakesANewPlayerWhoseFortressViewTheNextRunReachesAsTheSamePlayer()
        {
            var first = Reached(GameProcess.Run(userData.Path, []));
            var second = Reached(GameProcess.Run(userData.Path, []));

            Assert.Equal(first, second);
            using var store = SqliteServiceStore.InFolder(Path.Combine(userData.Path, "service"));
            Assert.Equal(1, store.CountRows("accounts"));
            var account = store.Run(tx => tx.FindAccountByDevice(DeviceId()));
            Assert.Equal(first, account?.UserId);
            Assert.Contains("\"level\":1", store.Run(tx => tx.LoadProfile(first)), StringComparison.Ordinal);
            // Each start-up ends by reporting the client's versions, which the service keeps for the account.
            Assert.Equal(1, store.CountRows("version_info"));
        }
    }

    public sealed class Offline : StartupRunBase
    {
        [Fact]
        public void OfflineTheDefaultProfileReachesTheFortressViewEachRunWithNoServiceStarted()
        {
            var first = Reached(GameProcess.Run(userData.Path, ["--offline"]));
            var second = Reached(GameProcess.Run(userData.Path, ["--offline"]));

            Assert.Equal(first, second);
            Assert.False(Directory.Exists(Path.Combine(userData.Path, "service")));
        }
    }

    public sealed class OverAWebSocket : StartupRunBase
    {
        [Fact]
        public async Task OverAWebSocketTheServiceProcessKnowsThePlayerAtTheNextRunAndAnotherFolderIsAnotherPlayer()
        {
            using var serviceData = new TempFolder();
            using var otherUserData = new TempFolder();
            using var service = new ServiceProcess(serviceData.Path);
            string[] remote = ["--service", service.Address.ToString()];
            // Paced frames, as a player's: replies over the network take real time, which frames back to back outrun
            // (start-up runs up to 240 frames a second, so this is 10 s at the least).
            GameProcess Run(string folder) => GameProcess.Run(folder, remote, frames: 2400, hostOptions: []);

            // The other folder's player signs up while the first one does: two new players on the service at once.
            var firstRuns = await Task.WhenAll(Task.Run(() => Run(userData.Path)), Task.Run(() => Run(otherUserData.Path)));
            var first = Reached(firstRuns[0]);
            var other = Reached(firstRuns[1]);
            var second = Reached(Run(userData.Path));

            Assert.Equal(first, second);
            Assert.NotEqual(first, other);
            Assert.False(Directory.Exists(Path.Combine(userData.Path, "service")));
        }
    }

    public sealed class NoServiceListening : StartupRunBase
    {
        [Fact]
        public void AServiceAddressWhereNothingListensEndsInTheNoServiceAlertWithRetryAndQuitNotInAWait()
        {
            var port = FreePort();

            // A fixed step of a quarter second a frame lets the sign-in's tries time out in a few hundred frames; the
            // refused connections themselves are told in real time, which a loaded machine stretches, so the run gives
            // them a few thousand uncapped frames (the alert then stands until the run ends).
            var run = GameProcess.Run(userData.Path, ["--service", $"ws://127.0.0.1:{port}"], frames: 3000, hostOptions: ["--uncapped", "--fixed-step", "0.25"]);

            Assert.True(run.ExitCode == 1, run.Describe());
            Assert.Contains("alert: The game cannot start: The game service cannot be reached.", run.Output, StringComparison.Ordinal);
            Assert.Contains("[Retry] [Quit]", run.Output, StringComparison.Ordinal);
            Assert.Contains($"{GameProcess.FortressView} was not reached", run.Error, StringComparison.Ordinal);
            Assert.Contains("the game is in GameModeDeviceAuthenticationCompletion", run.Error, StringComparison.Ordinal);
        }
    }
}

/// <summary>
/// A user-data folder as the first run of the game's executable leaves it (a new player on the embedded service),
/// made once for the process on first use: each test starts from a copy of it.
/// </summary>
public sealed class FirstRunFolder
{
    static readonly Lazy<FirstRunFolder> shared = new(() => new FirstRunFolder(), LazyThreadSafetyMode.ExecutionAndPublication);

    readonly TempFolder folder = new();

    FirstRunFolder()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => folder.Dispose();
        var run = GameProcess.Run(folder.Path, []);
        Assert.True(run.ExitCode == 0 && run.Player != null, run.Describe());
        Player = run.Player!;
    }

    /// <summary>The folder, made by the first test that asks (the others wait for it).</summary>
    public static FirstRunFolder Shared => shared.Value;

    /// <summary>The player the first run signed up.</summary>
    public string Player { get; }

    /// <summary>Copies the folder, everything in it, into <paramref name="target"/>.</summary>
    public void CopyTo(string target)
    {
        foreach (var directory in Directory.EnumerateDirectories(folder.Path, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(target, Path.GetRelativePath(folder.Path, directory)));
        foreach (var file in Directory.EnumerateFiles(folder.Path, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(target, Path.GetRelativePath(folder.Path, file)));
    }
}

/// <summary>The player's next run of the game's executable after the user-data folder was damaged.</summary>
/// <remarks>
/// Each damage is a class of its own, so the runs go side by side; they share the first run, each damaging a copy
/// of its folder.
/// </remarks>
public static class DamagedUserDataStartupTests
{
    public enum Damage { PreferencesCorrupt, PreferencesDeleted, PreferencesTruncatedAndIdentityFileDeleted }

    public abstract class DamagedPreferences : StartupRunBase
    {
        readonly FirstRunFolder firstRun = FirstRunFolder.Shared;
        readonly Damage damage;

        protected DamagedPreferences(Damage damage)
        {
            this.damage = damage;
            firstRun.CopyTo(userData.Path);
        }

        [Fact]
        public void ThePlayerComesBackAfterThePreferencesAreDamagedAndIsToldWhatWasReset()
        {
            var preferences = Path.Combine(userData.Path, FilePreferenceStore.DEFAULT_FILE_NAME);
            var whole = File.ReadAllText(preferences);
            switch (damage)
            {
                case Damage.PreferencesCorrupt:
                    File.WriteAllText(preferences, "{\"version\":1,\"entries\":[{\"key\":");
                    break;
                case Damage.PreferencesDeleted:
                    File.Delete(preferences);
                    break;
                case Damage.PreferencesTruncatedAndIdentityFileDeleted:
                    // Cut after the id's entry: the file no longer parses, but the entry is still there to read.
                    var cut = whole.IndexOf('}', whole.IndexOf(DeviceIdentity.PreferenceKey, StringComparison.Ordinal));
                    File.WriteAllText(preferences, whole[..(cut + 1)]);
                    File.Delete(Path.Combine(userData.Path, DeviceIdentity.FileName));
                    break;
            }

            var again = GameProcess.Run(userData.Path, []);

            Assert.Equal(firstRun.Player, Reached(again));
            Assert.Equal(damage != Damage.PreferencesDeleted, again.Output.Contains("Your settings could not be read", StringComparison.Ordinal));
            Assert.Equal(damage != Damage.PreferencesDeleted, File.Exists(preferences + ".corrupt"));
            using var store = SqliteServiceStore.InFolder(Path.Combine(userData.Path, "service"));
            Assert.Equal(1, store.CountRows("accounts"));
        }
    }

    public sealed class PreferencesCorrupt() : DamagedPreferences(Damage.PreferencesCorrupt);

    public sealed class PreferencesDeleted() : DamagedPreferences(Damage.PreferencesDeleted);

    public sealed class PreferencesTruncatedAndIdentityFileDeleted() : DamagedPreferences(Damage.PreferencesTruncatedAndIdentityFileDeleted);

    public sealed class LostDeviceId : StartupRunBase
    {
        public LostDeviceId() => FirstRunFolder.Shared.CopyTo(userData.Path);

        [Fact]
        public void WhenTheDeviceIdCannotBeFoundAnywhereThePlayerIsAskedBeforeANewAccountIsMade()
        {
            File.WriteAllText(Path.Combine(userData.Path, FilePreferenceStore.DEFAULT_FILE_NAME), "not json");
            File.Delete(Path.Combine(userData.Path, DeviceIdentity.FileName));

            var run = GameProcess.Run(userData.Path, [], frames: 200);

            Assert.True(run.ExitCode == 1, run.Describe());
            Assert.Contains("your account cannot be found", run.Output, StringComparison.Ordinal);
            Assert.Contains("[New account] [Quit]", run.Output, StringComparison.Ordinal);
            Assert.Contains("the game is in GameModeSelectBackend", run.Error, StringComparison.Ordinal);
            // Nothing was kept: the next start asks again rather than signing in with an id the player never agreed to.
            Assert.False(File.Exists(Path.Combine(userData.Path, DeviceIdentity.FileName)));
            using var store = SqliteServiceStore.InFolder(Path.Combine(userData.Path, "service"));
            Assert.Equal(1, store.CountRows("accounts"));
        }
    }
}
