using System.Globalization;
using Lagoon.PurchaseBuyer;

namespace Lagoon.Bench;

/// <summary>
/// The purchase kill test at length: the buyer killed many times (randomly, inside a grant, before the store is told)
/// on one folder; every transaction the store completed must be granted exactly once. --kills N (300), --seed S (1).
/// </summary>
public static class PurchaseSoak
{
    public static int Run(string[] args)
    {
        static string Arg(string[] a, string name, string fallback) => Array.IndexOf(a, name) is var i and >= 0 && i + 1 < a.Length ? a[i + 1] : fallback;
        var kills = int.Parse(Arg(args, "--kills", "300"), CultureInfo.InvariantCulture);
        var seed = int.Parse(Arg(args, "--seed", "1"), CultureInfo.InvariantCulture);
        var folder = Directory.CreateTempSubdirectory("lagoon-purchase-soak-").FullName;
        try
        {
            var f = KillRun.RunAsync(folder, kills, seed, TimeSpan.FromMilliseconds(10), TimeSpan.FromMilliseconds(1500), Console.WriteLine).GetAwaiter().GetResult();
            Console.WriteLine(f);
            var ok = f.Granted == f.Issued && f.CoinsGranted == f.ExpectedCoins && f.Records == f.Issued && f.Open == 0 && f.TracksFileReads;
            Console.WriteLine(ok ? "soak passed" : "soak FAILED");
            return ok ? 0 : 1;
        }
        finally
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
