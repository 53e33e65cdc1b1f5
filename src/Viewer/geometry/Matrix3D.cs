/*
 * Does 3×3 matrix arithmetic on a float array that each instance allocates for itself and does not
 * share. The indexer and the row and column setters change an instance in place, while Transpose,
 * Invert, Clone and the arithmetic operators return a new one. Determinant and inverse widen the
 * elements to double and use the cofactor routines of Matrix, which also formats the text.
 * Comparisons go through FloatComparer, by ULPs or by a tolerance. Conversions to and from Matrix
 * copy the elements, so later changes to one side do not reach the other.
 */
namespace Vantorelle.Viewer.Geometry;

/// <summary>A mutable 3×3 float matrix, row-major like <see cref="Matrix"/>.</summary>
public sealed class Matrix3D
{
    /// <summary>
    /// The reference is fixed but the elements are not; the loops throughout rely on the size being
    /// exactly 3×3.
    /// </summary>
    private readonly float[,] _matrix;

    public Matrix3D()
    {
        _matrix = new float[3, 3];
    }

    /// <summary>Copies elements (0..2, 0..2) of the array.</summary>
    public Matrix3D(float[,] matrix) : this()
    {
        ArgumentNullException.ThrowIfNull(matrix);
        // An array with fewer than three rows or columns throws IndexOutOfRangeException here;
        // anything beyond index 2 is ignored.
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
                _matrix[r, c] = matrix[r, c];
    }

    /// <summary>Copies the top-left 3×3 elements of the matrix.</summary>
    public Matrix3D(Matrix matrix) : this()
    {
        ArgumentNullException.ThrowIfNull(matrix);
        // A 4×4 source loses its last row and column, and a source smaller than 3×3 throws
        // IndexOutOfRangeException.
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
                _matrix[r, c] = matrix[r, c];
    }

    /// <summary>Every element within 100 ULPs of the identity's (not an exact test).</summary>
    public bool IsIdentity
    {
        get
        {
            for (int r = 0; r < 3; r++)
                for (int c = 0; c < 3; c++)
                    if (!FloatComparer.AreEqual(_matrix[r, c], r == c ? 1f : 0f))
                        return false;
            return true;
        }
    }

    public float this[int row, int column]
    {
        get => _matrix[row, column];
        set => _matrix[row, column] = value;
    }

    /// <summary>
    /// The vector is an immutable snapshot, so later changes to the matrix do not show in it.
    /// </summary>
    public Vector3D GetRow(int row) => new(_matrix[row, 0], _matrix[row, 1], _matrix[row, 2]);

    public Vector3D GetColumn(int column) => new(_matrix[0, column], _matrix[1, column], _matrix[2, column]);

    public void SetRow(int row, Vector3D vector)
    {
        ArgumentNullException.ThrowIfNull(vector);
        SetRow(row, vector.X, vector.Y, vector.Z);
    }

    public void SetRow(int row, float value0, float value1, float value2)
    {
        // A row outside 0..2 throws on this first write, before any element has changed.
        _matrix[row, 0] = value0;
        _matrix[row, 1] = value1;
        _matrix[row, 2] = value2;
    }

    public void SetColumn(int column, Vector3D vector)
    {
        ArgumentNullException.ThrowIfNull(vector);
        SetColumn(column, vector.X, vector.Y, vector.Z);
    }

    public void SetColumn(int column, float value0, float value1, float value2)
    {
        _matrix[0, column] = value0;
        _matrix[1, column] = value1;
        _matrix[2, column] = value2;
    }

    /// <summary>
    /// The array constructor copies element by element, so the clone can be changed freely; the
    /// operators below that start from a clone depend on this.
    /// </summary>
    public Matrix3D Clone() => new(_matrix);

    public Matrix3D Transpose()
    {
        var t = new Matrix3D();
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
                t._matrix[c, r] = _matrix[r, c];
        return t;
    }

    /// <summary>The 3×3 determinant, formed in double and rounded to float once.</summary>
    public float GetDeterminant() => (float)Matrix.Determinant(Widen(), 3);

    /// <summary>The 3×3 inverse: adjugate times the reciprocal determinant (no singularity check).</summary>
    public Matrix3D Invert()
    {
        // Working in double means each element is rounded to float only once, at the end.
        double[,] m = Widen();
        // A determinant of 0 makes this infinite, and the elements then come out infinite or NaN
        // instead of an exception being thrown.
        double reciprocal = 1.0 / Matrix.Determinant(m, 3);
        var inverse = new Matrix3D();
        // Cofactor gets (c, r), not (r, c): the adjugate is the transposed cofactor matrix. For
        // the diagonal 2, 4, 5 the determinant is 40, the cofactor at (0, 0) is 4·5 = 20, and
        // 20/40 gives 0.5 = 1/2. With the indices unswapped, only matrices with symmetric
        // cofactors would still invert correctly.
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
                inverse._matrix[r, c] = (float)(Matrix.Cofactor(m, 3, c, r) * reciprocal);
        return inverse;
    }

    /// <summary>
    /// Gives the double array that Matrix.Determinant and Matrix.Cofactor take; it is a fresh copy,
    /// so the float elements stay untouched.
    /// </summary>
    private double[,] Widen()
    {
        var m = new double[3, 3];
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
                m[r, c] = _matrix[r, c];
        return m;
    }

    public override string ToString() => Matrix.Format(_matrix, 3, 3);

    public static Matrix3D FromColumns(Vector3D column0, Vector3D column1, Vector3D column2)
    {
        // Each vector becomes one column, so multiplying the result by (1, 0, 0) as a column gives
        // column0 back. A null vector throws in SetColumn.
        var m = new Matrix3D();
        m.SetColumn(0, column0);
        m.SetColumn(1, column1);
        m.SetColumn(2, column2);
        return m;
    }

    public static Matrix3D FromRows(Vector3D row0, Vector3D row1, Vector3D row2)
    {
        var m = new Matrix3D();
        m.SetRow(0, row0);
        m.SetRow(1, row1);
        m.SetRow(2, row2);
        return m;
    }

    public static Matrix3D GetIdentity()
    {
        var m = new Matrix3D();
        m._matrix[0, 0] = m._matrix[1, 1] = m._matrix[2, 2] = 1;
        return m;
    }

    public static Matrix3D operator *(Matrix3D left, Matrix3D right)
    {
        // The product goes into a new matrix because every element still needs the old values of
        // both operands; this also allows left and right to be the same object.
        var result = new Matrix3D();
        for (int r = 0; r < 3; r++)
        {
            for (int c = 0; c < 3; c++)
            {
                float sum = 0;
                for (int k = 0; k < 3; k++)
                    sum += left._matrix[r, k] * right._matrix[k, c];
                result._matrix[r, c] = sum;
            }
        }
        return result;
    }

    /// <summary>The vector as a column: result_i = Σ_j m(i, j)·v_j.</summary>
    public static Vector3D operator *(Matrix3D matrix, Vector3D vector)
    {
        // If only m(0, 1) is 1, the column (0, 1, 0) gives (1, 0, 0): each result component reads
        // one matrix row.
        float[,] m = matrix._matrix;
        return new Vector3D(
            m[0, 0] * vector.X + m[0, 1] * vector.Y + m[0, 2] * vector.Z,
            m[1, 0] * vector.X + m[1, 1] * vector.Y + m[1, 2] * vector.Z,
            m[2, 0] * vector.X + m[2, 1] * vector.Y + m[2, 2] * vector.Z);
    }

    /// <summary>The vector as a row: result_j = Σ_i v_i·m(i, j).</summary>
    public static Vector3D operator *(Vector3D vector, Matrix3D matrix)
    {
        // Each result component reads one matrix column, which equals the transposed matrix times
        // the vector. If only m(0, 1) is 1, the row (1, 0, 0) gives (0, 1, 0), so operand order
        // matters.
        float[,] m = matrix._matrix;
        return new Vector3D(
            vector.X * m[0, 0] + vector.Y * m[1, 0] + vector.Z * m[2, 0],
            vector.X * m[0, 1] + vector.Y * m[1, 1] + vector.Z * m[2, 1],
            vector.X * m[0, 2] + vector.Y * m[1, 2] + vector.Z * m[2, 2]);
    }

    public static Matrix3D operator *(Matrix3D matrix, float scale)
    {
        Matrix3D m = matrix.Clone();
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
                m._matrix[r, c] *= scale;
        return m;
    }

    public static Matrix3D operator *(float scale, Matrix3D matrix) => matrix * scale;

    /// <summary>
    /// Multiplies by the rounded reciprocal, so the last bit can differ from a direct division; a
    /// scale of 0 gives infinite elements, and NaN where the element is 0.
    /// </summary>
    public static Matrix3D operator /(Matrix3D matrix, float scale) => matrix * (1f / scale);

    /// <summary>Like <c>matrix / scale</c>: the matrix scaled by 1 / scale.</summary>
    public static Matrix3D operator /(float scale, Matrix3D matrix) => matrix * (1f / scale);

    public static Matrix3D operator -(Matrix3D matrix) => matrix * -1f;

    public static Matrix3D operator +(Matrix3D left, Matrix3D right)
    {
        Matrix3D m = left.Clone();
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
                m._matrix[r, c] += right._matrix[r, c];
        return m;
    }

    public static Matrix3D operator -(Matrix3D left, Matrix3D right)
    {
        Matrix3D m = left.Clone();
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
                m._matrix[r, c] -= right._matrix[r, c];
        return m;
    }

    /// <summary>All nine element pairs within 100 ULPs.</summary>
    public static bool AreEqual(Matrix3D left, Matrix3D right)
    {
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
                if (!FloatComparer.AreEqual(left._matrix[r, c], right._matrix[r, c]))
                    return false;
        return true;
    }

    /// <summary>All nine element pairs with |a − b| &lt; tolerance.</summary>
    public static bool AreEqual(Matrix3D left, Matrix3D right, float tolerance)
    {
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
                if (!FloatComparer.AreEqual(left._matrix[r, c], right._matrix[r, c], tolerance))
                    return false;
        return true;
    }

    /// <summary>
    /// The Matrix constructor wraps the array it is given, so without this Clone a write to the new
    /// Matrix would also change this one.
    /// </summary>
    public static implicit operator Matrix(Matrix3D matrix) => new((float[,])matrix._matrix.Clone());

    /// <summary>
    /// Explicit because it can drop elements: only the top-left 3×3 part is kept.
    /// </summary>
    public static explicit operator Matrix3D(Matrix matrix) => new(matrix);
}
