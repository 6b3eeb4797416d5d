namespace Tarvex.Packages.Tracker;

/// <summary>Pinhole intrinsics of a camera picture, in its pixels.</summary>
public readonly record struct CameraIntrinsics(float Fx, float Fy, float Cx, float Cy)
{
    /// <summary>A camera without lens distortion whose picture spans <paramref name="horizontalDegrees"/> across.</summary>
    public static CameraIntrinsics FromFieldOfView(int width, int height, double horizontalDegrees)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a picture is at least 1 x 1, not {width} x {height}");
        if (!(horizontalDegrees > 1 && horizontalDegrees < 179)) throw new ArgumentOutOfRangeException(nameof(horizontalDegrees), $"a field of view is between 1 and 179 degrees, not {horizontalDegrees}");
        float f = (float)(width / 2.0 / Math.Tan(horizontalDegrees * Math.PI / 360));
        return new CameraIntrinsics(f, f, width / 2f, height / 2f);
    }
}
