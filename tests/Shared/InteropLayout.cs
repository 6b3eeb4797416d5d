using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarvex.Tests.Tools;

/// <summary>Checks for the structs our native libraries share with C#.</summary>
internal static class InteropLayout
{
    /// <summary>
    /// Blittable: no references inside, and the marshalled size is the managed size, so nothing is copied or
    /// converted on a call; and that size is the one the native library reports for its struct.
    /// </summary>
    public static void AssertBlittable(Type type, int nativeSize)
    {
        bool hasReferences = (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!
            .MakeGenericMethod(type).Invoke(null, null)!;
        Assert.False(hasReferences, $"{type.Name} holds references");
        int managed = (int)typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!.MakeGenericMethod(type).Invoke(null, null)!;
        Assert.Equal(managed, Marshal.SizeOf(type));
        Assert.Equal(nativeSize, managed);
    }
}
