/*
 * Exercises the conversions between pixel, image-plane and patient coordinates, and the relations
 * between two planes. Most tests build a helper from position, orientation, spacing and size, then
 * compare its results with coordinates worked out by hand. Degenerate inputs show which
 * conversions each missing piece disables, and whether the caller gets null, the Vector3D.Null
 * instance or an exception. The last tests intersect planes and examine the end points returned.
 */
using Vantorelle.Viewer.Geometry;

namespace Vantorelle.Viewer.Tests.Geometry;

public class ImagePlaneHelperTests
{
    /// <summary>
    /// Row spacing is the step between rows, along y here, and column spacing the step along x. The
    /// defaults differ so that swapping them would show up in the results.
    /// </summary>
    private static ImagePlaneHelper Axial(double z = 50, double rowSpacing = 0.5, double columnSpacing = 0.7) =>
        new(new ImagePositionPatient(-100, -120, z), new ImageOrientationPatient(1, 0, 0, 0, 1, 0),
            new PixelSpacing(rowSpacing, columnSpacing), 512, 512);

    /// <summary>
    /// Two nulls count as near, while null against a vector fails.
    /// </summary>
    private static void Near(Vector3D? expected, Vector3D? actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3D.AreEqual(expected, actual, tolerance), $"expected {expected}, got {actual}");

    [Fact]
    public void AxialSliceConversions()
    {
        ImagePlaneHelper h = Axial();
        Assert.True(h.IsValid);
        // x = -100 + 10 * 0.7 = -93 and y = -120 + 20 * 0.5 = -110.
        Near(new Vector3D(-93, -110, 50), h.ConvertToPatient(new PointF(10, 20)));
        Assert.Equal(new Vector3D(0, 0, 1), h.ImageNormalPatient);
        // Corners use the full pixel count, 512 steps rather than 511, so they mark the outer edge
        // of the image.
        Near(new Vector3D(-100 + 512 * 0.7f, -120, 50), h.ImageTopRightPatient);
        Near(new Vector3D(-100, -120 + 512 * 0.5f, 50), h.ImageBottomLeftPatient);
        Near(new Vector3D(-100 + 256 * 0.7f, -120 + 256 * 0.5f, 50), h.ImageCenterPatient);
        // Plane coordinates are millimetres from the first pixel, with Z the distance along the
        // normal: the point lies 10 above the slice at z = 50.
        Vector3D? plane = h.ConvertToImagePlane(new Vector3D(-93, -110, 60));
        Near(new Vector3D(7, 10, 10), plane);
        // Dividing by the spacings returns the pixel: 7 / 0.7 = 10 and 10 / 0.5 = 20.
        PointF pixels = h.ConvertToImage2(new PointF(plane!.X, plane.Y));
        Assert.Equal(10f, pixels.X, 4);
        Assert.Equal(20f, pixels.Y, 4);
        PointF mm = h.ConvertFromImage2(new PointF(10, 20));
        Assert.Equal(7f, mm.X, 4);
        Assert.Equal(10f, mm.Y, 4);
        // The first pixel in plane coordinates measured from the patient origin.
        Near(new Vector3D(-100, -120, 50), h.TopLeftImagePlane);
    }

    [Fact]
    public void FirstPixelReturnsThePositionVectorItself()
    {
        ImagePlaneHelper h = Axial(rowSpacing: 3, columnSpacing: 4);
        // Pixel (0, 0) returns the stored position object without going through the transform, so
        // callers share that instance.
        Assert.Same(h.ImagePositionPatientVector, h.ConvertToPatient(new PointF(0, 0)));
        Assert.Same(h.ImageTopLeftPatient, h.ImagePositionPatientVector);
        var atOrigin = new ImagePlaneHelper(new ImagePositionPatient(), new ImageOrientationPatient(1, 0, 0, 0, 1, 0), new PixelSpacing(1, 1), 4, 4);
        // An all-zero position is represented by the shared Vector3D.Null instance, yet other
        // pixels still convert from it.
        Assert.Same(Vector3D.Null, atOrigin.ConvertToPatient(new PointF(0, 0)));
        Near(new Vector3D(2, 3, 0), atOrigin.ConvertToPatient(new PointF(2, 3)));
    }

    [Fact]
    public void MissingSpacing()
    {
        // One zero spacing invalidates the pair. ConvertToImage and ConvertFromImage then return
        // null, whereas the variants ending in 2 return a plain PointF and throw instead.
        ImagePlaneHelper h = Axial(rowSpacing: 0, columnSpacing: 0.7);
        Assert.Null(h.ConvertToPatient(new PointF(1, 1)));
        Assert.Null(h.ConvertToImage(new PointF(1, 1)));
        Assert.Null(h.ConvertFromImage(new PointF(1, 1)));
        Assert.Equal("Operation not valid when pixel spacing information is invalid.",
            Assert.Throws<InvalidOperationException>(() => h.ConvertToImage2(new PointF(1, 1))).Message);
        Assert.Throws<InvalidOperationException>(() => h.ConvertFromImage2(new PointF(1, 1)));
        Assert.False(h.IsValid);
        Assert.Same(Vector3D.Null, h.ImageTopRightPatient);
        // Going from patient to plane involves no pixels, so it still works without spacing.
        Assert.NotNull(h.ConvertToImagePlane(new Vector3D(1, 2, 3)));
    }

    [Fact]
    public void MissingOrientation()
    {
        // The zero column vector makes the whole orientation null, even though the row is valid.
        var h = new ImagePlaneHelper(new ImagePositionPatient(1, 2, 3), new ImageOrientationPatient(1, 0, 0, 0, 0, 0), new PixelSpacing(1, 1), 8, 8);
        Assert.Null(h.ConvertToPatient(new PointF(1, 1)));
        // The properties answer with a null vector, but the Get methods below return null, so
        // callers need a different check for each.
        Assert.True(h.ImageNormalPatient.IsNull);
        Assert.True(h.ImageRowOrientationPatientVector.IsNull);
        Assert.Null(h.GetNormalVector());
        Assert.Null(h.GetRotationMatrix());
        Assert.Null(h.ConvertToImagePlane(new Vector3D(1, 2, 3)));
        Assert.False(h.IsValid);
    }

    [Fact]
    public void ParallelRowAndColumnStillConvertToPatient()
    {
        // With row and column parallel their cross product is zero, so there is no normal and no
        // rotation matrix. The pixel-to-patient transform needs neither: x = 1 + 1 * 3 + 2 * 2 =
        // 8.
        var h = new ImagePlaneHelper(new ImagePositionPatient(1, 2, 3), new ImageOrientationPatient(1, 0, 0, 1, 0, 0), new PixelSpacing(2, 3), 8, 8);
        Assert.True(h.ImageNormalPatient.IsNull);
        Assert.False(h.IsValid);
        Assert.Null(h.GetRotationMatrix());
        Assert.Null(h.ConvertToImagePlane(new Vector3D(1, 2, 3)));
        Near(new Vector3D(1 + 3 + 2 * 2, 2, 3), h.ConvertToPatient(new PointF(1, 2)));
    }

    [Fact]
    public void UnnormalisedCosinesEnterThePatientTransformAsGiven()
    {
        // Cosines of length 2 and 3 scale the patient transform directly, while the direction
        // vectors and the normal are brought to unit length.
        var h = new ImagePlaneHelper(new ImagePositionPatient(0, 0, 1), new ImageOrientationPatient(2, 0, 0, 0, 3, 0), new PixelSpacing(1, 1), 8, 8);
        Near(new Vector3D(2, 3, 1), h.ConvertToPatient(new PointF(1, 1)));
        Assert.Equal(new Vector3D(1, 0, 0), h.ImageRowOrientationPatientVector);
        Assert.Equal(new Vector3D(0, 0, 1), h.ImageNormalPatient);
        Matrix t = h.GetImageToPatientTransform();
        // The transform is built once and the same instance handed out again, so a caller that
        // modifies it alters later conversions.
        Assert.Same(t, h.GetImageToPatientTransform());
        Assert.Equal((4, 4, 0f, 1f), (t.Rows, t.Columns, t[2, 2], t[3, 3]));
    }

    [Fact]
    public void ObliquePlaneRoundTrips()
    {
        // √0.5 makes (c, c, 0) a unit vector; a scaled row would not survive the round trip.
        float c = MathF.Sqrt(0.5f);
        var h = new ImagePlaneHelper(new ImagePositionPatient(10, -20, 30), new ImageOrientationPatient(c, c, 0, 0, 0, -1), new PixelSpacing(0.8, 0.6), 100, 120);
        Vector3D patient = h.ConvertToPatient(new PointF(33.5f, 71.25f))!;
        Vector3D plane = h.ConvertToImagePlane(patient)!;
        Assert.Equal(0f, plane.Z, 3);
        PointF back = h.ConvertToImage2(new PointF(plane.X, plane.Y));
        Assert.Equal(33.5f, back.X, 3);
        Assert.Equal(71.25f, back.Y, 3);
    }

    [Fact]
    public void PlaneRelationsAndIntersections()
    {
        ImagePlaneHelper a = Axial(50), b = Axial(80);
        Assert.True(a.IsParallelTo(b));
        Assert.False(a.IntersectsWith(b, out var n1, out var n2));
        Assert.Null(n1);
        Assert.Null(n2);

        // Sagittal plane at x = 0, spanning y and z around the axial slice.
        var sagittal = new ImagePlaneHelper(new ImagePositionPatient(0, -200, 200), new ImageOrientationPatient(0, 1, 0, 0, 0, -1),
            new PixelSpacing(1, 1), 400, 400);
        Assert.True(a.IsOrthogonalTo(sagittal));
        Assert.False(a.IsParallelTo(sagittal));
        Assert.Equal(MathF.PI / 2, a.GetAngleBetween(sagittal), 5);
        // The axial slice covers y from -120 to 136 and the sagittal one from -200 to 200, so the
        // shared line is clipped to the axial extent.
        Assert.True(a.IntersectsWith(sagittal, out Vector3D? p1, out Vector3D? p2));
        Near(new Vector3D(0, -120, 50), p1);
        Near(new Vector3D(0, -120 + 256, 50), p2);
        Assert.True(a.IntersectsWith(sagittal));

        // Opposite normals are parallel with the default tolerance; a tiny tilt is not.
        var flipped = new ImagePlaneHelper(new ImagePositionPatient(0, 0, 1), new ImageOrientationPatient(-1, 0, 0, 0, 1, 0), new PixelSpacing(1, 1), 4, 4);
        Assert.True(a.IsParallelTo(flipped));
        var tilted = new ImagePlaneHelper(new ImagePositionPatient(0, 0, 1), new ImageOrientationPatient(1, 0, 0, 0, 1, 0.001), new PixelSpacing(1, 1), 4, 4);
        // The tilt is about 0.001 radians, beyond the default tolerance but within 0.01.
        Assert.False(a.IsParallelTo(tilted));
        Assert.True(a.IsParallelTo(tilted, 0.01f));
    }

    [Fact]
    public void PlaneThroughOneCornerDoesNotIntersect()
    {
        ImagePlaneHelper a = Axial();
        // The plane x + y = -220, centred exactly on the axial image's top-left corner (-100, -120, 50).
        var corner = new ImagePlaneHelper(new ImagePositionPatient(-150, -70, 0), new ImageOrientationPatient(1, -1, 0, 0, 0, 1),
            new PixelSpacing(1, 1), 100, 100);
        // The row (1, -1, 0) is used unscaled: 50 columns and 50 rows from the first pixel give
        // (-150 + 50, -70 - 50, 0 + 50).
        Assert.Equal(new Vector3D(-100, -120, 50), corner.ImageCenterPatient);
        // The axial image has x ≥ -100 and y ≥ -120, so it meets x + y = -220 at that corner
        // alone. One point is not an intersection, yet p1 is still filled in; callers must go by
        // the returned bool.
        Assert.False(a.IntersectsWith(corner, out Vector3D? p1, out Vector3D? p2));
        Assert.Equal(new Vector3D(-100, -120, 50), p1);
        Assert.Null(p2);
    }
}
