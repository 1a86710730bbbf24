using System.Runtime.InteropServices;

namespace Veltrano.Desktop.Scene3D;

/// <summary>
/// The few GL 1.x calls rlgl has no wrapper for, taken from the GL library raylib draws with. On a
/// platform whose GL library has another name they are missing, and <see cref="Available"/> says so.
/// </summary>
internal static class GlDirect
{
    public const int Texture2D = 0x0DE1;
    public const int TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Linear = 0x2601;
    public const int TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D, CompareRefToTexture = 0x884E, Lequal = 0x0203;
    public const int Samples = 0x80A9;
    public const int DepthComponent = 0x1902, DepthComponent16 = 0x81A5, UnsignedShort = 0x1403;
    public const int TextureWrapS = 0x2802, TextureWrapT = 0x2803, ClampToEdge = 0x812F;
    public const int TextureSwizzleR = 0x8E42, TextureSwizzleG = 0x8E43, TextureSwizzleB = 0x8E44, TextureSwizzleA = 0x8E45, One = 1, Red = 0x1903;

    private static bool _missing, _found;

    [DllImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    private static extern void TexParameteri(int target, int name, int value);

    [DllImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static extern void BindTexture(int target, uint id);

    [DllImport("libGL.so.1", EntryPoint = "glGenTextures")]
    private static extern unsafe void GenTextures(int n, uint* textures);

    [DllImport("libGL.so.1", EntryPoint = "glTexImage2D")]
    private static extern void TexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, IntPtr data);

    [DllImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static extern unsafe void GetIntegerv(int name, int* value);

    public static bool Available
    {
        get
        {
            if (_missing) return false;
            if (_found) return true;
            try { GetInteger(Samples); return _found = !_missing; }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _missing = true; return false; }
        }
    }

    /// <summary>Makes a depth texture compare against the looked-up depth and filter the four answers (a 2×2 soft edge for free).</summary>
    public static bool MakeShadowSampler(uint texture)
    {
        if (_missing) return false;
        try
        {
            BindTexture(Texture2D, texture);
            TexParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
            TexParameteri(Texture2D, TextureCompareFunc, Lequal);
            TexParameteri(Texture2D, TextureMinFilter, Linear);
            TexParameteri(Texture2D, TextureMagFilter, Linear);
            BindTexture(Texture2D, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true;
            return false;
        }
    }

    /// <summary>
    /// A 16-bit depth texture (half the memory a map's look-ups and its drawing go through of the
    /// 24-bit one rlgl makes); 0 when the library is missing.
    /// </summary>
    public static unsafe uint MakeDepthTexture16(int width, int height)
    {
        if (_missing) return 0;
        try
        {
            uint id = 0;
            GenTextures(1, &id);
            if (id == 0) return 0;
            BindTexture(Texture2D, id);
            TexImage2D(Texture2D, 0, DepthComponent16, width, height, 0, DepthComponent, UnsignedShort, IntPtr.Zero);
            TexParameteri(Texture2D, TextureWrapS, ClampToEdge);
            TexParameteri(Texture2D, TextureWrapT, ClampToEdge);
            BindTexture(Texture2D, 0);
            return id;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true;
            return 0;
        }
    }

    /// <summary>
    /// Makes a one-channel texture read as white with its channel as alpha (a coverage mask such as a
    /// font's atlas, at a byte a pixel instead of two); false when the library is missing.
    /// </summary>
    public static bool MakeAlphaMask(uint texture)
    {
        if (_missing) return false;
        try
        {
            BindTexture(Texture2D, texture);
            TexParameteri(Texture2D, TextureSwizzleR, One);
            TexParameteri(Texture2D, TextureSwizzleG, One);
            TexParameteri(Texture2D, TextureSwizzleB, One);
            TexParameteri(Texture2D, TextureSwizzleA, Red);
            BindTexture(Texture2D, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true;
            return false;
        }
    }

    /// <summary>A GL integer state value, or 0 when the library is missing.</summary>
    public static unsafe int GetInteger(int name)
    {
        if (_missing) return 0;
        try
        {
            int v = 0;
            GetIntegerv(name, &v);
            return v;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true;
            return 0;
        }
    }
}
