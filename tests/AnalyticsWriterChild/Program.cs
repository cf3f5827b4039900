using Engine.App;
using Engine.Core;
using Engine.Timing;
using LocalAnalytics;

// Logs numbered events into a data folder until it is killed, so a test can check what a kill leaves.
// Usage: AnalyticsWriterChild DATA_DIR
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: AnalyticsWriterChild DATA_DIR");
    return 2;
}
var clock = new ManualClock(1_803_000_000) { AutoStep = HeadlessHost.FRAME_STEP };
var world = new World(clock);
var client = AnalyticsClient.Install(world, new AnalyticsSettings { DataFolder = args[0] });
long n = 0;
var text = new string('t', 90);
while (true)
{
    for (int i = 0; i < 50; i++, n++)
        client.LogEvent("numbered", new Parameter("n", n), new Parameter("text", text), new Parameter("half", n / 2.0));
    world.Frame();
    Thread.Sleep(1);
}
