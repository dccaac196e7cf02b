/*
 * Generates opponents' players and records from a seed, then writes them to a file, prints a
 * report on the records, or does both. Without --out or --report it still generates but leaves no
 * output.
 */
using System.Globalization;
using Riffmarch.Tools.GhostGen;

// dotnet run --project tools/GhostGen -- [--seed N] [--out src/GameServer/Seed/opponents.json] [--report]
var seed = Generator.DefaultSeed;
string? output = null;
var report = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // A missing or unreadable number fails this guard and lands in the usage exit, so the zero
        // TryParse leaves in seed is never generated from.
        case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out seed):
            i++;
            break;
        case "--out" when i + 1 < args.Length:
            output = args[++i];
            break;
        case "--report":
            report = true;
            break;
        default:
            Console.Error.WriteLine("usage: GhostGen [--seed N] [--out FILE] [--report]");
            return 2;
    }
}
var assets = Generator.FindAssets();
var (players, records) = Generator.Generate(assets, seed);
if (output is not null)
{
    File.WriteAllText(output, Generator.SeedFile(seed, players, records));
    Console.WriteLine($"{output}: {players.Count} players, {records.Count} records (seed {seed})");
}
if (report) Console.Write(Generator.Report(records));
return 0;
