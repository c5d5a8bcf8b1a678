using System.Globalization;
using Whiskerfling.Headless.Verification;

// content-fuzz [--count N] [--seed S] [--content DIR] [--frames F] [--show K] [--only N]
// Mutates the shipped levels and templates, loads each variant through the asset catalogue in a headless host,
// plays a few seconds of it (one fling) and counts the outcomes. Exits with 1 if any variant crashed or hung.
var options = new FuzzOptions();
for (var i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--count":
            options.Count = int.Parse(Next(), CultureInfo.InvariantCulture);
            break;
        case "--seed":
            options.Seed = int.Parse(Next(), CultureInfo.InvariantCulture);
            break;
        case "--content":
            options.Content = Next();
            break;
        case "--frames":
            options.Frames = int.Parse(Next(), CultureInfo.InvariantCulture);
            break;
        case "--only":
            options.Only = int.Parse(Next(), CultureInfo.InvariantCulture);
            break;
        case "--show":
            options.Show = int.Parse(Next(), CultureInfo.InvariantCulture);
            break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}; options: --count N --seed S --content DIR --frames F --show K --only N");
            return 2;
    }
}
var report = new ContentFuzzer(options).Run(Console.Out);
return report.Crashes + report.Hangs > 0 ? 1 : 0;
