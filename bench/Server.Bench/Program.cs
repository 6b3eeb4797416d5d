using Tarvex.Server.Bench;

// The request layer against a bare HttpClient doing the same work, interleaved round by round in this one
// process against a minimal loopback server. Options: --rounds N (default 400), --quick (60 rounds);
// --profile-layer / --profile-bare list the types the runtime's allocation samples name for one side.
int rounds = args.Contains("--quick") ? 60 : 400;
int at = Array.IndexOf(args, "--rounds");
if (at >= 0 && at + 1 < args.Length) rounds = int.Parse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture);
await using var bench = await LayerOverhead.StartAsync();
if (args.Contains("--profile-layer")) bench.Profile(true);
else if (args.Contains("--profile-bare")) bench.Profile(false);
else bench.Run(rounds);
