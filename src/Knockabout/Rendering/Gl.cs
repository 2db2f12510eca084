using System.Reflection;
using System.Runtime.InteropServices;

namespace Knockabout.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls rlgl does not wrap: depth comparison on a texture (hardware-filtered shadow
/// lookups), polygon offset (slope-scaled depth bias for the shadow passes) and flush (start the
/// rasteriser on what has been drawn so far while the program goes on). All are OpenGL 1.x or 3.0
/// entry points that the system's GL library exports by name.
/// </summary>
internal static partial class Gl
{
    private const string Library = "opengl";
    public const int Texture2D = 0x0DE1;
    public const int TextureMagFilter = 0x2800, TextureMinFilter = 0x2801, Linear = 0x2601;
    public const int TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D, CompareRefToTexture = 0x884E, Lequal = 0x0203;
    public const int PolygonOffsetFill = 0x8037;

    static Gl() => NativeLibrary.SetDllImportResolver(typeof(Gl).Assembly, Resolve);

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Library) return IntPtr.Zero;
        string file = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        return NativeLibrary.TryLoad(file, assembly, path, out var handle) ? handle : IntPtr.Zero;
    }

    [LibraryImport(Library, EntryPoint = "glTexParameteri")]
    public static partial void TexParameter(int target, int name, int value);

    [LibraryImport(Library, EntryPoint = "glPolygonOffset")]
    public static partial void PolygonOffset(float factor, float units);

    [LibraryImport(Library, EntryPoint = "glEnable")]
    public static partial void Enable(int capability);

    [LibraryImport(Library, EntryPoint = "glDisable")]
    public static partial void Disable(int capability);

    [LibraryImport(Library, EntryPoint = "glFlush")]
    public static partial void Flush();
}
