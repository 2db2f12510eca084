/*
 * Parses the balance command line into an Options object whose field initialisers are the
 * defaults. Parse walks the arguments once, and a later repeat of an option replaces the earlier
 * value. Bad input prints the reason and the usage to standard error and returns null.
 */
using System.Globalization;

namespace Knockabout.Balance;

/// <summary>The balance run's command line.</summary>
internal sealed class Options
{
    /// <summary>
    /// Jobs defaults to half the logical processors, held between 1 and 6: 16 processors give 6, 4
    /// give 2, and 1 gives 1.
    /// </summary>
    public int Seeds = 20, TeamSeeds = 5, Jobs = Math.Max(1, Math.Min(6, Environment.ProcessorCount / 2));
    public float Seconds = 120f;
    public string Out = "artifacts";
    public string? Label;
    public bool NoBuild;
    /// <summary>A game build to run instead of the repository's Release build (which is then not rebuilt).</summary>
    public string? Game;

    /// <summary>
    /// Callers must check for null, which means the error has already been printed.
    /// </summary>
    public static Options? Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own index forward, so the value is not read again as an option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            try
            {
                switch (a)
                {
                    case "--seeds": o.Seeds = Positive(Next(), a); break;
                    // Parsed without Positive, so 0 is accepted here, unlike for --seeds.
                    case "--team-seeds": o.TeamSeeds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--jobs": o.Jobs = Positive(Next(), a); break;
                    case "--seconds": o.Seconds = float.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--out": o.Out = Next(); break;
                    case "--label":
                        o.Label = Next();
                        if (o.Label.Any(ch => !char.IsAsciiLetterOrDigit(ch) && ch != '-')) throw new ArgumentException("--label takes letters, digits and dashes");
                        break;
                    case "--no-build": o.NoBuild = true; break;
                    // The path is made absolute at once, so it no longer depends on the working
                    // directory. Naming a game also turns the build off.
                    case "--game": o.Game = Path.GetFullPath(Next()); o.NoBuild = true; break;
                    default: throw new ArgumentException($"unknown option '{a}'");
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                Console.Error.WriteLine($"balance: {e.Message}");
                Console.Error.WriteLine("usage: balance [--seeds N] [--team-seeds N] [--seconds S] [--jobs N] [--out DIR] [--label NAME] [--no-build] [--game DLL]");
                return null;
            }
        }
        return o;
    }

    /// <summary>
    /// Its ArgumentException, like the format and overflow errors of int.Parse, is caught in Parse
    /// and ends in the usage message.
    /// </summary>
    private static int Positive(string v, string name)
    {
        int n = int.Parse(v, CultureInfo.InvariantCulture);
        return n > 0 ? n : throw new ArgumentException($"{name} must be positive");
    }
}
