/*
 * Compares the C# structs shared with the native media library against the sizes, offsets and
 * version the library itself reports. If they disagreed, one side would read the other's fields
 * from the wrong bytes without any error.
 */
using System.Reflection;
using System.Runtime.InteropServices;
using Tarvex.Engine.Desktop.Media;
using Tarvex.Tests.Tools;

namespace Tarvex.Engine.Desktop.Tests.Media;

public sealed class InteropLayoutTests
{
    /// <summary>
    /// Both layout tests run from this table, so a struct is checked only if it is listed here.
    /// </summary>
    public static TheoryData<Type, string> Structs => new()
    {
        { typeof(TmStreamInfo), "tm_stream_info" },
        { typeof(TmFrame), "tm_frame" },
        { typeof(TmOpenOptions), "tm_open_options" },
        { typeof(TmCameraOptions), "tm_camera_options" },
    };

    [Theory]
    [MemberData(nameof(Structs))]
    public void EveryStructIsBlittableAndAsLargeAsTheLibrarySays(Type type, string nativeName)
    {
        InteropLayout.AssertBlittable(type, MediaNative.StructSize(nativeName));
    }

    [Theory]
    [MemberData(nameof(Structs))]
    public void EveryFieldSitsWhereTheHeaderPutsIt(Type type, string nativeName)
    {
        // The header spells fields in snake case: FrameRate is frame_rate.
        foreach (FieldInfo field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            // Every capital after the first letter starts a new word, so a run of capitals would
            // be split into single letters.
            string native = string.Concat(field.Name.Select((c, i) => char.IsUpper(c) && i > 0 ? "_" + char.ToLowerInvariant(c) : char.ToLowerInvariant(c).ToString()));
            // The name is part of both tuples so that a failure shows which field is misplaced.
            Assert.Equal((native, MediaNative.StructOffset(nativeName, native)), (native, (int)Marshal.OffsetOf(type, field.Name)));
        }
    }

    [Fact]
    public void TheLibrarySpeaksTheExpectedApiVersion() => Assert.Equal(MediaNative.ApiVersion, MediaNative.Version());
}
