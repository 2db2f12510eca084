using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Knockabout.Desktop.Backends;

/// <summary>
/// Mouse presses as they come. raylib keeps only each button's latest state, read once a frame, so a
/// press and its release arriving in the same frame (a quick click at a low frame rate) leave no trace in
/// it. Its window library reports every button event to a callback, though; this installs a callback in
/// front of raylib's own (which still runs) and notes each press for the input and UI backends.
/// <para>
/// The callback setter is not exported by the native raylib library, so its address is found in the
/// library's symbol table, read from the loaded file. When that cannot be done (another build of the
/// library, another system) nothing is installed and clicks are read from the frame's state as before.
/// </para>
/// </summary>
internal static unsafe class MouseEvents
{
    private const int Buttons = 3;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_previous;
    private static readonly bool[] s_pressedForInput = new bool[Buttons];
    private static bool s_pressedForUi;

    /// <summary>Whether presses are being recorded as they come.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Installs the callback; call once the window is open. Returns whether it could be.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            nint known = NativeLibrary.GetExport(lib, "InitWindow");
            string? path = MappedFile(known);
            if (path == null) return false;
            var symbols = ElfSymbols.Read(path, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
            if (symbols.Count != 3) return false;
            nint bias = known - (nint)symbols["InitWindow"];
            var current = (delegate* unmanaged[Cdecl]<nint>)(bias + (nint)symbols["glfwGetCurrentContext"]);
            var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)
                (bias + (nint)symbols["glfwSetMouseButtonCallback"]);
            nint window = current();
            if (window == 0) return false;
            s_previous = setCallback(window, &OnButton);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException or FormatException or BadImageFormatException)
        {
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // The window library's press is 1, release 0; its buttons 0 to 2 are left, right, middle.
        if (action == 1 && button >= 0 && button < Buttons)
        {
            s_pressedForInput[button] = true;
            if (button == 0) s_pressedForUi = true;
        }
        if (s_previous != null) s_previous(window, button, action, mods);
    }

    /// <summary>Whether <paramref name="button"/> (0 left, 1 right, 2 middle) went down since the input backend last asked.</summary>
    public static bool TakePressForInput(int button)
    {
        bool pressed = s_pressedForInput[button];
        s_pressedForInput[button] = false;
        return pressed;
    }

    /// <summary>Whether the left button went down since the UI backend last asked.</summary>
    public static bool TakePressForUi()
    {
        bool pressed = s_pressedForUi;
        s_pressedForUi = false;
        return pressed;
    }

    // The file that holds an address of this process, from the kernel's list of mappings.
    private static string? MappedFile(nint address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong start)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong end)) continue;
            if (a < start || a >= end) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..].Trim();
        }
        return null;
    }
}

/// <summary>Function addresses (before relocation) from the symbol tables of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        byte[] f = File.ReadAllBytes(path);
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
            throw new FormatException("not a 64-bit little-endian ELF file");
        ulong shoff = BitConverter.ToUInt64(f, 0x28);
        int shentsize = BitConverter.ToUInt16(f, 0x3A), shnum = BitConverter.ToUInt16(f, 0x3C);
        for (int i = 0; i < shnum; i++)
        {
            int sh = checked((int)shoff + i * shentsize);
            uint type = BitConverter.ToUInt32(f, sh + 4);
            if (type is not (2 or 11)) continue; // the full symbol table, and the dynamic one
            ulong offset = BitConverter.ToUInt64(f, sh + 0x18), size = BitConverter.ToUInt64(f, sh + 0x20);
            int link = (int)BitConverter.ToUInt32(f, sh + 0x28);
            int strings = checked((int)BitConverter.ToUInt64(f, checked((int)shoff + link * shentsize) + 0x18));
            for (ulong s = offset; s + 24 <= offset + size; s += 24)
            {
                int at = checked((int)s);
                if ((f[at + 4] & 0xF) != 2) continue; // functions only
                ulong value = BitConverter.ToUInt64(f, at + 8);
                if (value == 0) continue;
                int name = strings + (int)BitConverter.ToUInt32(f, at);
                int nameEnd = Array.IndexOf(f, (byte)0, name);
                if (nameEnd < 0) continue;
                string n = System.Text.Encoding.ASCII.GetString(f, name, nameEnd - name);
                if (wanted.Contains(n)) found[n] = value;
            }
        }
        return found;
    }
}
