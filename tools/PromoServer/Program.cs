/*
 * Runs a small local HTTP server that hands out three fixed files to the game's promotion panel.
 * Main reads the options, writes the sample folder if asked, checks that the folder exists and
 * then answers requests one after another on its own thread until Ctrl+C. Answer turns a single
 * request into a status, a body and a log line. Files are read again for each request, so an edit
 * shows up without a restart.
 */
using System.Globalization;
using System.Net;

namespace Veltrano.PromoServer;

/// <summary>
/// Serves the promotion panel's three answers from a folder on 127.0.0.1 only: /check.txt (the switch,
/// "Show" to show the panel), /url.txt (the link the panel opens) and /image.png (the picture). Every
/// other path is 404. "--init" writes a sample folder first.
/// </summary>
public static class Program
{
    /// <summary>
    /// Names are matched exactly, including case, against the request path without its leading
    /// slashes.
    /// </summary>
    private static readonly string[] Served = { "check.txt", "url.txt", "image.png" };

    public const string Usage =
        "usage: PromoServer [--folder DIR] [--port N] [--init]\n" +
        "  --folder DIR  where check.txt, url.txt and image.png live (default ./promo)\n" +
        "  --port N      port on 127.0.0.1 (default 8765)\n" +
        "  --init        write a sample folder (Show, a store link, a 300x250 picture), then serve it";

    /// <summary>
    /// Returns 0 after --help or a normal stop, and 2 for a bad option, a missing folder or a port
    /// that cannot be opened.
    /// </summary>
    public static int Main(string[] args)
    {
        string folder = "promo";
        int port = 8765;
        bool init = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // An option given last without its value fails the guard and is reported as a bad
                // option by the default case.
                case "--folder" when i + 1 < args.Length: folder = args[++i]; break;
                // NumberStyles.None takes digits alone, so a sign or a space is refused. 70000
                // parses but fails the range check; port has been overwritten by then, which does
                // no harm because the default case returns.
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out port)
                                   && port is > 0 and < 65536:
                    i++;
                    break;
                case "--init": init = true; break;
                case "--help": Console.WriteLine(Usage); return 0;
                default:
                    Console.Error.WriteLine($"PromoServer: bad option '{args[i]}'\n{Usage}");
                    return 2;
            }
        }

        folder = Path.GetFullPath(folder);
        // Comes before the existence check, so that --init works when the folder is not there yet.
        if (init) SampleFolder.Write(folder);
        if (!Directory.Exists(folder))
        {
            Console.Error.WriteLine($"PromoServer: no folder {folder} (use --init to make a sample one)");
            return 2;
        }

        using var listener = new HttpListener();
        // HttpListener requires a prefix to end in a slash.
        string prefix = $"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}/";
        listener.Prefixes.Add(prefix);
        try { listener.Start(); }
        catch (HttpListenerException e)
        {
            Console.Error.WriteLine($"PromoServer: cannot listen on {prefix}: {e.Message}");
            return 2;
        }
        Console.WriteLine($"PromoServer: serving {folder} at {prefix} (check.txt, url.txt, image.png); Ctrl+C stops");
        // Cancelling the event keeps the process alive. Stop then makes the waiting GetContext
        // throw, the loop breaks, and Main disposes the listener and returns 0.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; listener.Stop(); };

        while (listener.IsListening)
        {
            HttpListenerContext context;
            try { context = listener.GetContext(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { break; }
            Answer(context, folder);
        }
        return 0;
    }

    private static void Answer(HttpListenerContext context, string folder)
    {
        using var response = context.Response;
        // AbsolutePath leaves out the query, so /check.txt?x=1 still finds check.txt. A missing
        // Url gives an empty name, which ends as 404.
        string name = context.Request.Url?.AbsolutePath.TrimStart('/') ?? "";
        int status;
        byte[] body = Array.Empty<byte>();
        // The method is tested first, so a POST gets 405 whatever its path. Refused requests keep
        // the empty body.
        if (context.Request.HttpMethod != "GET") status = 405;
        else if (Array.IndexOf(Served, name) < 0 || !File.Exists(Path.Combine(folder, name))) status = 404;
        else
        {
            // only the three fixed names are ever joined to the folder, so no path leaves it
            body = File.ReadAllBytes(Path.Combine(folder, name));
            status = 200;
            response.ContentType = name.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "text/plain; charset=utf-8";
        }
        response.StatusCode = status;
        // Set before the body is written, because the headers go out with the first bytes.
        response.ContentLength64 = body.Length;
        try { response.OutputStream.Write(body); }
        catch (HttpListenerException) { /* the game gave up on the answer */ }
        Console.WriteLine($"{DateTime.Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture)} GET /{name} -> {status.ToString(CultureInfo.InvariantCulture)} ({body.Length.ToString(CultureInfo.InvariantCulture)} bytes)");
    }
}
