using System.Globalization;
using Veltrano.Engine.Diagnostics;
using Veltrano.Engine.Saving;

// Drives a SavedState the way the game does, from a separate process so a test can kill it.
//
//   chaos  <folder>          add to "Money" and "KM" and many pickup keys in a tight loop, flushing after
//                            every step; prints "flushed <KM>" after each flush that succeeded. Runs until killed.
//   signal <folder> <steps>  install the shutdown hook, make <steps> changes without flushing, print
//                            "ready <KM> <file writes>", then wait to be sent SIGTERM, SIGINT or SIGHUP.
//   exit   <folder> <steps>  install the shutdown hook, make <steps> changes without flushing, print
//                            "ready <KM> <file writes>" and return from Main.

if (args.Length < 2)
{
    Console.Error.WriteLine("usage: Veltrano.SaveChaos chaos|signal|exit <folder> [steps]");
    return 2;
}

string mode = args[0];
string path = Path.Combine(args[1], SavedState.FileName);
int steps = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 0;
using var log = new DebugLog(echoToStdout: false);
log.LineWritten += line => Console.Error.WriteLine(line.Text);
var store = new SavedState(path, log);

const int PickupCount = 100;
string[] pickupKeys = Enumerable.Range(0, PickupCount).Select(i => "Pickup" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
string padding = new('x', 4000);

void Step()
{
    int km = store.GetInt("KM") + 1;
    store.SetInt("KM", km);
    store.SetInt("Money", store.GetInt("Money") + 7);
    foreach (string key in pickupKeys) store.SetInt(key, km);
    store.SetFloat("Odometer", km * 0.5f);
    store.SetString("Trip", padding + km.ToString(CultureInfo.InvariantCulture));
}

switch (mode)
{
    case "chaos":
        for (;;)
        {
            Step();
            if (store.Flush())
                Console.Out.WriteLine("flushed " + store.GetInt("KM").ToString(CultureInfo.InvariantCulture));
        }

    case "signal":
    case "exit":
        using (SavedStateShutdownHook.Install(store))
        {
            for (int i = 0; i < steps; i++) Step();
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ready {store.GetInt("KM")} {store.FileWriteCount}"));
            Console.Out.Flush();
            // Environment.Exit raises ProcessExit without leaving this block, so the hook is still installed.
            if (mode == "exit") Environment.Exit(0);
            Thread.Sleep(Timeout.Infinite);
        }
        return 0;

    default:
        Console.Error.WriteLine("unknown mode " + mode);
        return 2;
}
