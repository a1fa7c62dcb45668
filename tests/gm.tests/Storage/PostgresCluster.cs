/*
 * Finds PostgreSQL's programs and runs one private cluster for the tests that need it. Find looks
 * for the binaries once, and its result decides both whether cases are skipped and where Run
 * starts programs from. The first CreateDatabase call runs Start, which prepares the data folder
 * and starts the server; later calls only add a database. Dispose stops the server and deletes the
 * folder. PostgresCollection shares one instance among the test classes that carry its name.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Lustrava.Gm.Tests.Storage;

/// <summary>
/// A throwaway PostgreSQL cluster in a temporary folder on a free loopback port, made from the
/// distribution's binaries on first use and removed at the end of the run. PostgreSQL will not
/// run as root, so under root its programs run as the "postgres" user.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private const string BinVariable = "LUSTRAVA_PG_BIN";
    private const string ServiceUser = "postgres";

    /// <summary>
    /// Evaluated once per process; one half of the pair is always null, so Missing is set just when
    /// Bin is not.
    /// </summary>
    private static readonly Lazy<(string? Bin, string? Missing)> Found = new(Find);

    /// <summary>
    /// Guards the folder, the port and the counter, so that concurrent callers start one cluster
    /// and get different database names.
    /// </summary>
    private readonly Lock _lock = new();
    private string? _folder;
    private int _port;
    private int _databases;

    /// <summary>Null when a cluster can be made here, else why not (the reason cases are skipped).</summary>
    public static string? Unavailable => Found.Value.Missing;

    private static string Bin => Found.Value.Bin ?? throw new InvalidOperationException(Unavailable);

    private string DataFolder => Path.Combine(_folder!, "data");

    /// <summary>An empty database of its own in the cluster, started if need be; returns its connection string.</summary>
    public string CreateDatabase()
    {
        lock (_lock)
        {
            if (_folder is null)
            {
                Start();
            }

            var name = $"gm_test_{++_databases}";
            // CREATE DATABASE has to be sent from a database that already exists, and initdb makes
            // "postgres".
            using (var connection = new NpgsqlConnection(ConnectionString("postgres")))
            {
                connection.Open();
                using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
                command.ExecuteNonQuery();
            }

            return ConnectionString(name);
        }
    }

    /// <summary>
    /// The port is 0 until the cluster has started, so the string is usable only after
    /// CreateDatabase has been called.
    /// </summary>
    public string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={_port};Username=gm;Database={database};Pooling=true;Maximum Pool Size=40;Timeout=15";

    public void Dispose()
    {
        lock (_lock)
        {
            if (_folder is null)
            {
                return;
            }

            // The immediate mode skips a clean shutdown, which is enough for data that is deleted
            // next.
            Run("pg_ctl", "-D", DataFolder, "-m", "immediate", "-w", "stop");
            NpgsqlConnection.ClearAllPools();
            try
            {
                Directory.Delete(_folder, recursive: true);
            }
            catch (IOException)
            {
            }

            _folder = null;
        }
    }

    private void Start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "lustrava-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        // 0x1FF is octal 777, which gives everyone access; the folder belongs to root, and the
        // service user must be able to write in it.
        if (OperatingSystem.IsLinux() && Environment.UserName == "root")
        {
            // initdb, running as the service user, makes the data folder inside this one.
            File.SetUnixFileMode(folder, (UnixFileMode)0x1FF);
        }

        // Set before initdb runs, because DataFolder is built from it.
        _folder = folder;
        Run("initdb", "-D", DataFolder, "-U", "gm", "-A", "trust", "-E", "UTF8", "--no-locale", "--no-sync");
        // A failed start is tried again on a new port; the third failure is not caught and reaches
        // the caller.
        for (var attempt = 1; ; attempt++)
        {
            _port = FreePort();
            // The 300 connections cover seven full pools of 40, one pool for each database.
            // Turning fsync off risks the data only in a crash, and this data is thrown away.
            var settings = $"-p {_port} -c listen_addresses=127.0.0.1 -c unix_socket_directories='' -c max_connections=300 -c fsync=off";
            try
            {
                // Here -l sends the server's output to a file instead of the pipes that Run reads,
                // and the wait of 60 s stays below Run's own limit of 90 s.
                Run("pg_ctl", "-D", DataFolder, "-l", Path.Combine(folder, "server.log"), "-o", settings, "-w", "-t", "60", "start");
                return;
            }
            catch (InvalidOperationException) when (attempt < 3)
            {
                // Another process took the port between the probe and the start.
            }
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free one; the listener is closed on return, so that the
        // server can bind to it.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static void Run(string program, params string[] args)
    {
        var path = Path.Combine(Bin, program);
        // The "--" ends runuser's own options, so the arguments added below go to the program.
        var info = Environment.UserName == "root"
            ? new ProcessStartInfo("runuser") { ArgumentList = { "-u", ServiceUser, "--", path } }
            : new ProcessStartInfo(path);
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        using var process = Process.Start(info)!;
        // Both streams are read while the process runs; a full pipe would block it until the time
        // limit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{program} did not finish in 90 s.");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} failed ({process.ExitCode}): {error.Result}{output.Result}");
        }
    }

    private static (string? Bin, string? Missing) Find()
    {
        // A folder named by the variable is the only one looked at.
        var candidates = new List<string>();
        if (Environment.GetEnvironmentVariable(BinVariable) is { Length: > 0 } configured)
        {
            candidates.Add(configured);
        }
        else if (Directory.Exists("/usr/lib/postgresql"))
        {
            // Sorted as numbers, so 17 comes before 9, which a text sort would reverse; names that
            // are not numbers count as 0 and come last.
            candidates.AddRange(Directory.GetDirectories("/usr/lib/postgresql")
                .OrderByDescending(d => int.TryParse(Path.GetFileName(d), out var v) ? v : 0)
                .Select(d => Path.Combine(d, "bin")));
        }

        if (candidates.Count == 0)
        {
            candidates.AddRange((Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries));
        }

        var bin = candidates.FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
        if (bin is null)
        {
            return (null,
                $"PostgreSQL is not installed (no initdb and pg_ctl in /usr/lib/postgresql/*/bin, ${BinVariable} or PATH;"
                + " apt-get install postgresql): the PostgreSQL cases were not run");
        }

        // The colon makes the whole user name match, so "postgres2:" does not count.
        if (Environment.UserName == "root" && !File.ReadLines("/etc/passwd").Any(l => l.StartsWith(ServiceUser + ":", StringComparison.Ordinal)))
        {
            return (null, $"running as root without a '{ServiceUser}' user to run PostgreSQL as: the PostgreSQL cases were not run");
        }

        return (bin, null);
    }
}

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresCluster>
{
    public const string Name = "PostgreSQL cluster";
}
