using System.Globalization;
using Whiskerfling.Headless.Verification;

// content-fuzz [--target content|prefs|ads|remote|all] [--count N] [--seed S] [--content DIR] [--frames F] [--show K] [--only N] [--jobs J]
// Mutates the shipped levels and templates (loads each variant through the asset catalogue in a headless host and
// plays a few seconds of it, one fling), or the preferences, the ad settings or the remote configuration (reads each
// variant as the game does), and counts the outcomes. Exits with 1 if any variant crashed or hung.
var options = new FuzzOptions();
var targets = new List<FuzzTarget>();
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
        case "--jobs":
            options.Jobs = int.Parse(Next(), CultureInfo.InvariantCulture);
            break;
        case "--only":
            options.Only = int.Parse(Next(), CultureInfo.InvariantCulture);
            break;
        case "--target":
            var target = Next();
            if (target == "all")
            {
                targets.AddRange(Enum.GetValues<FuzzTarget>());
            }
            else if (Enum.TryParse<FuzzTarget>(target, ignoreCase: true, out var one))
            {
                targets.Add(one);
            }
            else
            {
                Console.Error.WriteLine($"--target takes content, prefs, ads, remote or all, not \"{target}\"");
                return 2;
            }
            break;
        case "--show":
            options.Show = int.Parse(Next(), CultureInfo.InvariantCulture);
            break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}; options: --target T --count N --seed S --content DIR --frames F --show K --only N");
            return 2;
    }
}
var failed = 0;
foreach (var target in targets.Count > 0 ? targets : [FuzzTarget.Content])
{
    options.Target = target;
    var report = target == FuzzTarget.Content ? new ContentFuzzer(options).Run(Console.Out) : new SettingsFuzzer(options).Run(Console.Out);
    failed += report.Crashes + report.Hangs;
}
return failed > 0 ? 1 : 0;
