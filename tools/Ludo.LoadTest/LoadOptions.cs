/*
 * Turns the load tool's command line into one immutable set of options, or into a message saying
 * why the run is refused. Parse starts from the property defaults, replaces them option by option,
 * then has Validate check the result as a whole. Callers therefore get either options that passed
 * those checks or null with an error. Core lists for pinned nodes and for the tool itself are not
 * stored but worked out on demand from the node count, the cores per node and the machine's
 * processor count.
 */
using System.Globalization;
using System.Net;

namespace Ludo.LoadTest;

/// <summary>Command line of the load tool. Every run is bounded: counts and time are capped.</summary>
internal sealed record LoadOptions
{
    /// <summary>
    /// Validate refuses a value above these caps; it does not clamp it.
    /// </summary>
    public const int MaxClients = 10_000;
    public const int MaxSeconds = 300;
    public const double MaxRate = 40; // stays under the server's default per-connection limit
    /// <summary>
    /// Caps both the nodes the tool starts and the addresses given with --urls.
    /// </summary>
    public const int MaxNodes = 8;

    /// <summary>
    /// Checked only when the tool starts no server itself, so the default may stay in place beside
    /// --in-process or --nodes.
    /// </summary>
    public IReadOnlyList<string> Urls { get; init; } = ["http://127.0.0.1:5080"];
    public bool InProcess { get; init; }
    /// <summary>
    /// Zero means no nodes are started.
    /// </summary>
    public int Nodes { get; init; }
    public string Redis { get; init; } = "";
    /// <summary>
    /// Any negative value means no kill. Zero is a real setting, a kill at the start of the
    /// measured time, which is why the tests on it are &gt;= 0 and not &gt; 0.
    /// </summary>
    public int KillNodeAfter { get; init; } = -1;
    public bool RoomsOnOneNode { get; init; }
    public int Clients { get; init; } = 2000;
    public int Rooms { get; init; } = 500;
    public double Rate { get; init; } = 2;
    public int Seconds { get; init; } = 30;
    public int Warmup { get; init; } = 5;
    public int ConnectParallelism { get; init; } = 64;
    public bool Baseline { get; init; } = true;
    /// <summary>
    /// Zero means no cut, and CutSeconds is then not checked.
    /// </summary>
    public double CutShare { get; init; }
    public int CutSeconds { get; init; } = 5;
    /// <summary>
    /// Zero leaves the nodes and the tool unpinned: NodeCpus and OwnCpus then return an empty
    /// string.
    /// </summary>
    public int CpusPerNode { get; init; }
    /// <summary>
    /// When empty on a pinned run, OwnCpus gives the tool the cores from Nodes * CpusPerNode up to
    /// the last one.
    /// </summary>
    public string ToolCpus { get; init; } = "";
    public bool GameClient { get; init; }
    public bool StayOnOwnNode { get; init; }

    /// <summary>Cut and kill runs need the game client's rejoin; the bare client has none.</summary>
    public bool UsesGameClient => GameClient || CutShare > 0 || KillNodeAfter >= 0;

    /// <summary>
    /// The defaults and caps in this text are typed by hand, not taken from the properties and
    /// constants, so a change to either has to be repeated here.
    /// </summary>
    public const string Usage = """
        Ludo room service load test (loopback only).
          --url URL            server base URL (default http://127.0.0.1:5080)
          --urls URL1,URL2,... several nodes of one cluster: the clients are spread over them, and a client that
                               loses its node rejoins on the next in the list
          --in-process         start a room server inside this process instead (port picked automatically)
          --nodes N            start N server nodes as processes of their own on free loopback ports instead
                               (at most 8); with several, --redis is needed
          --redis HOST:PORT    the Redis the started nodes form their cluster in (loopback)
          --kill-node-after S  with --nodes 2 or more: kill the last node outright S seconds into the measured time
          --rooms-on-one-node  put each room's players on one node (by default a room's players are spread over
                               the nodes, so every call crosses between nodes)
          --clients N          connected clients (default 2000, at most 10000)
          --rooms N            rooms; clients are spread so each room has 2 to 4 (default 500)
          --rate R             calls per second per client (default 2, at most 40)
          --seconds S          measured sending time per phase (default 30, at most 300)
          --warmup S           unmeasured sending before that, so JIT tiering is not measured (default 5)
          --connect-parallel N connections opened at once (default 64)
          --no-baseline        skip the echo-hub baseline phase
          --cut-share F        route this share of the clients (0 to 0.5) through a loopback proxy and cut it
          --cut-seconds S      for this long in the middle of the measured time (default 5)
          --cpus-per-node K    with --nodes: pin node i to cores i*K to i*K+K-1 (taskset), so a node has only its
                               own cores; this tool then runs on the cores after the nodes'
          --tool-cpus LIST     with --cpus-per-node: the cores of this tool instead (taskset list, e.g. 9-13), to
                               give it the same cores in runs with different node counts
          --stay-on-own-node   the bare clients do not follow their room to the node that holds it (as the game
                               client does), so with players spread over the nodes most messages cross between them
          --game-client        use the game's RoomClient (and a full SignalR client on the echo hub) instead of
                               the tool's bare hub socket; always so with --cut-share or --kill-node-after
        Each client is one socket in this process and one in the server (plus two per proxied client here):
        keep them under `ulimit -n`, and run the server as its own process for more than about 9,000 clients.
        """;

    /// <summary>
    /// Returns null whenever error is set. A request for help also returns null, but with an empty
    /// error, which lets a caller tell it from a real mistake.
    /// </summary>
    public static LoadOptions? Parse(string[] args, out string? error)
    {
        var o = new LoadOptions();
        error = null;
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                // Moves the loop's own index on, so a value is not read again as an option: for
                // "--clients 100" at index 0 it returns args[1], and the loop goes on at 2. When
                // nothing follows, the index has not moved and the message still names the option.
                string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
                // Each option yields a changed copy, so when one is repeated the last wins; --url
                // and --urls replace the same list. Numbers are read with the invariant culture,
                // so 0.5 means the same under every locale.
                o = args[i] switch
                {
                    "--url" => o with { Urls = [Next()] },
                    "--urls" => o with { Urls = Next().Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries) },
                    "--in-process" => o with { InProcess = true },
                    "--nodes" => o with { Nodes = int.Parse(Next(), CultureInfo.InvariantCulture) },
                    "--redis" => o with { Redis = Next() },
                    "--kill-node-after" => o with { KillNodeAfter = int.Parse(Next(), CultureInfo.InvariantCulture) },
                    "--rooms-on-one-node" => o with { RoomsOnOneNode = true },
                    "--clients" => o with { Clients = int.Parse(Next(), CultureInfo.InvariantCulture) },
                    "--rooms" => o with { Rooms = int.Parse(Next(), CultureInfo.InvariantCulture) },
                    "--rate" => o with { Rate = double.Parse(Next(), CultureInfo.InvariantCulture) },
                    "--seconds" => o with { Seconds = int.Parse(Next(), CultureInfo.InvariantCulture) },
                    "--warmup" => o with { Warmup = int.Parse(Next(), CultureInfo.InvariantCulture) },
                    "--connect-parallel" => o with { ConnectParallelism = int.Parse(Next(), CultureInfo.InvariantCulture) },
                    "--no-baseline" => o with { Baseline = false },
                    "--cut-share" => o with { CutShare = double.Parse(Next(), CultureInfo.InvariantCulture) },
                    "--cut-seconds" => o with { CutSeconds = int.Parse(Next(), CultureInfo.InvariantCulture) },
                    "--cpus-per-node" => o with { CpusPerNode = int.Parse(Next(), CultureInfo.InvariantCulture) },
                    "--tool-cpus" => o with { ToolCpus = Next() },
                    "--game-client" => o with { GameClient = true },
                    "--stay-on-own-node" => o with { StayOnOwnNode = true },
                    "--help" or "-h" => throw new FormatException(""),
                    _ => throw new FormatException($"unknown option {args[i]}"),
                };
            }
        }
        catch (FormatException ex)
        {
            error = ex.Message;
            return null;
        }

        // Runs only after all the arguments are read, because the rules compare options that may
        // come in any order.
        error = o.Validate();
        return error is null ? o : null;
    }

    /// <summary>
    /// Returns the first broken rule's message, or null when all hold.
    /// </summary>
    private string? Validate()
    {
        if (Clients is < 2 or > MaxClients) return $"--clients must be 2 to {MaxClients}";
        if (Seconds is < 1 or > MaxSeconds) return $"--seconds must be 1 to {MaxSeconds}";
        if (Warmup is < 0 or > 60) return "--warmup must be 0 to 60";
        if (Rate is <= 0 or > MaxRate) return $"--rate must be above 0 and at most {MaxRate}";
        if (ConnectParallelism is < 1 or > 1000) return "--connect-parallel must be 1 to 1000";
        if (CutShare is < 0 or > 0.5) return "--cut-share must be 0 to 0.5";
        // The default of 5 counts too: --cut-share with --seconds 5 is refused unless
        // --cut-seconds is lowered.
        if (CutShare > 0 && (CutSeconds is < 1 or > 60 || CutSeconds >= Seconds)) return "--cut-seconds must be 1 to 60 and under --seconds";
        // The default 2000 clients in 500 rooms sit exactly on the upper limit of 4 per room, so
        // raising --clients alone fails: 3000 clients need 750 to 1500 rooms.
        if (Rooms < 1 || Clients < 2 * Rooms || Clients > 4 * Rooms) return "--rooms must allow 2 to 4 clients per room";
        if (InProcess && Nodes > 0) return "--in-process and --nodes exclude each other";
        if (Nodes is < 0 or > MaxNodes) return $"--nodes must be 1 to {MaxNodes}";
        if (Nodes > 1 && Redis.Length == 0) return "--nodes above 1 needs --redis HOST:PORT";
        if (Redis.Length > 0)
        {
            if (Nodes == 0) return "--redis goes with --nodes";
            // The last colon splits host from port, since an IPv6 host has colons of its own:
            // [::1]:6379 gives [::1] and 6379. An index of 0 would mean an empty host, and
            // NumberStyles.None refuses signs and spaces in the port.
            var colon = Redis.LastIndexOf(':');
            if (colon <= 0 || !int.TryParse(Redis[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
                return "--redis must be HOST:PORT";
            if (!IsLoopback(Redis[..colon])) return "--redis must point at this machine (127.0.0.1, localhost or [::1])";
        }
        if (KillNodeAfter >= 0)
        {
            // With two or more nodes, at least one is left for the clients to rejoin on.
            if (Nodes < 2) return "--kill-node-after needs --nodes 2 or more (only nodes this tool started are killed)";
            if (KillNodeAfter >= Seconds) return "--kill-node-after must be under --seconds";
        }
        if (CutShare > 0 && KillNodeAfter >= 0) return "--cut-share and --kill-node-after are separate runs";
        // UsesGameClient is also true for cut and kill runs, so the option is refused with those
        // as well.
        if (StayOnOwnNode && UsesGameClient) return "--stay-on-own-node is for the bare client (the game client always moves)";
        if (CpusPerNode != 0)
        {
            if (Nodes == 0) return "--cpus-per-node goes with --nodes";
            if (!OperatingSystem.IsLinux()) return "--cpus-per-node needs Linux (taskset)";
            // The comparison is strict so that a core remains for the tool: 2 nodes of 4 cores
            // need at least 9 processors, and with 12 the tool gets 8 to 11. Negative values end
            // up here too.
            if (CpusPerNode < 1 || Nodes * CpusPerNode >= Environment.ProcessorCount)
                return $"--cpus-per-node must leave this tool at least one of the {Environment.ProcessorCount} cores";
        }
        if (ToolCpus.Length > 0)
        {
            if (CpusPerNode == 0) return "--tool-cpus goes with --cpus-per-node";
            if (!CpuList.IsValid(ToolCpus)) return "--tool-cpus must be a core list such as 9-13 or 9,10,12";
        }
        if (!InProcess && Nodes == 0)
        {
            // The list can be empty, as "--urls ," leaves nothing once empty entries are removed.
            if (Urls.Count is 0 or > MaxNodes) return $"--urls takes 1 to {MaxNodes} addresses";
            foreach (var url in Urls)
            {
                if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != "http") return $"--url must be an http URL, not '{url}'";
                if (!IsLoopback(uri.Host)) return "--url must point at this machine (127.0.0.1, localhost or [::1])";
            }
        }
        return null;
    }

    /// <summary>The cores of started node <paramref name="index"/>, as taskset reads them; empty when not pinned.</summary>
    public string NodeCpus(int index) =>
        CpusPerNode == 0 ? "" : CpuList.Range(index * CpusPerNode, (index + 1) * CpusPerNode - 1);

    /// <summary>The cores of this tool when the nodes are pinned; empty when not.</summary>
    public string OwnCpus =>
        CpusPerNode == 0 ? "" : ToolCpus.Length > 0 ? ToolCpus : CpuList.Range(Nodes * CpusPerNode, Environment.ProcessorCount - 1);

    /// <summary>
    /// No name is looked up: apart from the literal localhost, only an IP address can pass. The
    /// brackets are trimmed because both Uri.Host and the Redis option carry IPv6 hosts as [::1].
    /// </summary>
    private static bool IsLoopback(string host) =>
        host == "localhost" || (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
}
