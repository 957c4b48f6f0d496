using SharpFuzz;
using Vexa.Fuzz;

// Vexa.Fuzz <target>                   one afl-fuzz child: reads inputs from afl's shared memory
// Vexa.Fuzz <target> --replay <path>   runs a file, or every file of a folder, once; exit code 1 on a finding
// Vexa.Fuzz --list                     prints the target names
if (args.Length == 1 && args[0] == "--list")
{
    foreach (var name in FuzzTargets.All.Keys)
    {
        Console.WriteLine(name);
    }
    return 0;
}
if (args.Length == 0 || !FuzzTargets.All.TryGetValue(args[0], out var target))
{
    Console.Error.WriteLine("usage: Vexa.Fuzz <target> [--replay <file|folder>]; targets: " + string.Join(", ", FuzzTargets.All.Keys));
    return 2;
}
if (args.Length == 3 && args[1] == "--replay")
{
    var files = Directory.Exists(args[2]) ? Directory.GetFiles(args[2]) : [args[2]];
    var findings = 0;
    foreach (var file in files)
    {
        try
        {
            target(File.ReadAllBytes(file));
        }
        catch (Exception ex)
        {
            findings++;
            Console.Error.WriteLine(file + ": " + ex);
        }
    }
    Console.WriteLine($"{args[0]}: {files.Length} input(s), {findings} finding(s)");
    return findings == 0 ? 0 : 1;
}
Fuzzer.OutOfProcess.Run(stream =>
{
    using var copy = new MemoryStream();
    stream.CopyTo(copy);
    target(copy.ToArray());
});
return 0;
