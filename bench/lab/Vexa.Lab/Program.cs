using Vexa.Lab;

// The network lab's own programs, each run inside one of the lab's namespaces by bench/lab/run.sh:
// "relay" is the delayed, lossy path between a city and a region; "players" are a city's headless
// players; "totals" reads the accounts back.
return args.Length == 0 ? Usage() : args[0] switch
{
    "relay" => PathRelay.Run(args[1..]),
    "players" => CityPlayers.Run(args[1..]),
    "totals" => CityPlayers.Totals(args[1..]),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("relay LISTEN:PORT TARGET:PORT DELAY-MS JITTER-MS LOSS-PERCENT SEED SECONDS");
    Console.Error.WriteLine("players SERVICE-URL SECRET VERSION CITY FIRST COUNT SECONDS PUBLIC-ADDRESS[,…]");
    Console.Error.WriteLine("totals SERVICE-URL PREFIX FIRST COUNT");
    return 2;
}
