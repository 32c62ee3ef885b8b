using Microsoft.Diagnostics.Tracing;
using Microsoft.Diagnostics.Tracing.Etlx;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;

// alloc-trace TRACE [--depth N] [--group]
// Lists the managed allocations the runtime reported between the "go" and "settled" marks of the bench's
// "Stuntway-Bench" event source, by call stack (or, with --group, by the first three frames of the game's or the
// physics library's own code), largest first, with the thread and the bytes.
if (args.Length < 1) { Console.Error.WriteLine("usage: alloc-trace TRACE.nettrace [--depth N] [--group]"); return 2; }
int depth = 14;
bool group = args.Contains("--group");
for (int i = 1; i < args.Length - 1; i++) if (args[i] == "--depth") depth = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);

var etlx = TraceLog.CreateFromEventPipeDataFile(args[0]);
using var log = new TraceLog(etlx);
double go = double.NaN, settled = double.NaN;
foreach (var e in log.Events)
{
    if (e.ProviderName != "Stuntway-Bench") continue;
    var what = e.PayloadValue(0)?.ToString();
    if (what == "go" && double.IsNaN(go)) go = e.TimeStampRelativeMSec;
    else if (what == "settled") settled = e.TimeStampRelativeMSec;
}
if (double.IsNaN(go) || double.IsNaN(settled)) { Console.Error.WriteLine("alloc-trace: the trace has no go and settled marks"); return 1; }
Console.WriteLine($"from go ({go:0} ms) to settled ({settled:0} ms)");

var table = new Dictionary<string, (long bytes, long objects)>();
foreach (var e in log.Events)
{
    if (e is not GCSampledObjectAllocationTraceData a || e.TimeStampRelativeMSec < go || e.TimeStampRelativeMSec > settled) continue;
    var frames = new List<string>();
    for (var cs = e.CallStack(); cs != null && frames.Count < 64; cs = cs.Caller) frames.Add(cs.CodeAddress.FullMethodName);
    string key;
    if (group)
    {
        int own = frames.FindIndex(f => f.StartsWith("Stuntway.", StringComparison.Ordinal) || f.StartsWith("Jitter2.", StringComparison.Ordinal));
        key = own < 0 ? $"(no game frame, thread {e.ThreadID})"
                      : string.Join(" <- ", frames.Skip(own).Take(3).Select(f => f.Split('(')[0]));
    }
    else key = $"thread {e.ThreadID}\n" + string.Join("\n", frames.Take(depth).Select(f => "    " + f));
    var (b, n) = table.GetValueOrDefault(key);
    table[key] = (b + a.TotalSizeForTypeSample, n + a.ObjectCountForTypeSample);
}
long total = 0;
foreach (var (key, (bytes, objects)) in table.OrderByDescending(kv => kv.Value.bytes))
{
    total += bytes;
    Console.WriteLine(group ? $"{bytes,8} B {objects,5} objects  {key}" : $"{bytes} B, {objects} objects, {key}\n");
}
Console.WriteLine($"total {total} B");
return 0;
