using System.Globalization;

namespace Pileup.Bench.Server;

/// <summary>The samples of the servers' Prometheus scrapes at one moment, summed over the instances.</summary>
internal sealed class Scrape
{
    private readonly List<(string Name, string Labels, double Value)> _samples = new();

    public static async Task<Scrape> TakeAsync(IEnumerable<HttpClient> servers)
    {
        var scrape = new Scrape();
        foreach (var server in servers)
        {
            string text = await server.GetStringAsync("/metrics");
            foreach (string line in text.Split('\n'))
            {
                if (line.Length == 0 || line[0] == '#') continue;
                int brace = line.IndexOf('{'), space = line.LastIndexOf(' ');
                bool labelled = brace >= 0 && brace < space;
                scrape._samples.Add((labelled ? line[..brace] : line[..space], labelled ? line[brace..line.LastIndexOf('}')] : "",
                    double.Parse(line[(space + 1)..], CultureInfo.InvariantCulture)));
            }
        }
        return scrape;
    }

    /// <summary>The sum of a series over the samples that carry every label given (a label given as "!value" must differ).</summary>
    public double Sum(string name, params (string Label, string Value)[] labels) =>
        _samples.Where(s => s.Name == name && labels.All(l => l.Value.StartsWith('!')
                ? !s.Labels.Contains($"{l.Label}=\"{l.Value[1..]}\"", StringComparison.Ordinal)
                : s.Labels.Contains($"{l.Label}=\"{l.Value}\"", StringComparison.Ordinal)))
            .Sum(s => s.Value);
}
