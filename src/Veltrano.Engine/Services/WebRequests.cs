namespace Veltrano.Engine.Services;

/// <summary>A decoded picture: RGBA bytes, row by row from the top.</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    /// <summary>Bumped when the pixels change, so the window uploads them again.</summary>
    public int Version { get; set; }
    public string Name { get; set; } = "";
}

public enum WebRequestKind { Text, Image }

/// <summary>
/// A web request in flight or completed. It is finished off the main thread, but its result is
/// only published to the game on the main thread (when the runtime hands it over), so components
/// never see another thread.
/// </summary>
public sealed class WebRequest : IPendingRequest
{
    public WebRequest(string url, WebRequestKind kind) { Url = url; Kind = kind; }

    public string Url { get; }
    public WebRequestKind Kind { get; }
    public bool IsDone { get; private set; }
    /// <summary>The body as text (text requests), "" when it failed.</summary>
    public string Text { get; private set; } = "";
    /// <summary>The decoded image (image requests), null when it failed.</summary>
    public Texture2D? Texture { get; private set; }
    /// <summary>Null on success, else what went wrong.</summary>
    public string? Error { get; private set; }
    public bool Succeeded => IsDone && Error == null;

    /// <summary>Publishes the result; called on the main thread.</summary>
    public void Complete(string? text, Texture2D? texture, string? error)
    {
        if (IsDone) return;
        Text = text ?? "";
        Texture = texture;
        Error = error;
        IsDone = true;
    }
}

/// <summary>Sends GET requests; results are completed on the main thread, never blocking a frame.</summary>
public interface IWebClient
{
    WebRequest Get(string url, WebRequestKind kind);
}
