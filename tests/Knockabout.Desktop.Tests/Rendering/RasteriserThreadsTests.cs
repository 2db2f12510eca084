/*
 * Checks how many threads the software rasteriser is given: one fewer than the cores, provided
 * there are at least three and the user has set nothing. A null result means that the environment
 * is left alone.
 */
using System.Runtime.InteropServices;
using Knockabout.Desktop.Rendering;

namespace Knockabout.Desktop.Tests.Rendering;

public sealed class RasteriserThreadsTests
{
    [Theory]
    [InlineData(null, 8, 7)]
    [InlineData("", 15, 14)]
    [InlineData(null, 3, 2)]
    [InlineData(null, 2, null)] // too few cores to spare one
    [InlineData(null, 1, null)]
    [InlineData("4", 8, null)] // the user's own setting stands
    [InlineData(" 12 ", 8, null)]
    public void The_main_thread_is_left_a_core_unless_the_user_chose(string? user, int cores, int? expected) =>
        Assert.Equal(expected, RasteriserThreads.Choose(user, cores));

    [Fact]
    public void The_setting_reaches_the_environment_the_driver_reads()
    {
        if (!OperatingSystem.IsLinux() || Environment.ProcessorCount < 3 || Environment.GetEnvironmentVariable(RasteriserThreads.Variable) != null) return;
        RasteriserThreads.Apply();
        // Read through the C library because on Unix .NET keeps its own copy of the environment,
        // so a variable set the managed way would be invisible to a native driver.
        var native = Marshal.PtrToStringUTF8(GetEnv(RasteriserThreads.Variable));
        Assert.Equal((Environment.ProcessorCount - 1).ToString(), native);
    }

    [DllImport("libc", EntryPoint = "getenv")]
    private static extern IntPtr GetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
}
