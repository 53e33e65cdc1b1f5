using System.Globalization;
using System.Text;

namespace Vantorelle.Viewer.Geometry;

/// <summary>A mutable, dense, row-major float matrix of any size; element (r, c) is row r, column c.</summary>
public sealed class Matrix
{
    private const string IncompatibleSizes = "Cannot multiply the two matrices together; their sizes are incompatible.";

    private readonly int _rows;
    private readonly int _columns;
    private readonly float[,] _matrix;

    /// <summary>A zero matrix of the given size.</summary>
    public Matrix(int rows, int columns)
    {
        _rows = rows;
        _columns = columns;
        _matrix = new float[rows, columns];
    }

    /// <summary>Wraps the array without copying: changes through either side are seen by both.</summary>
    public Matrix(float[,] matrix)
    {
        ArgumentNullException.ThrowIfNull(matrix);
        _matrix = matrix;
        _rows = matrix.GetLength(0);
        _columns = matrix.GetLength(1);
    }

    /// <summary>An independent copy.</summary>
    public Matrix(Matrix src)
    {
        ArgumentNullException.ThrowIfNull(src);
        _rows = src._rows;
        _columns = src._columns;
        _matrix = (float[,])src._matrix.Clone();
    }

    public int Rows => _rows;
    public int Columns => _columns;
    public bool IsSquare => _rows == _columns;

    /// <summary>Square with exactly 1 on the diagonal and exactly 0 elsewhere.</summary>
    public bool IsIdentity
    {
        get
        {
            if (!IsSquare)
                return false;
            for (int r = 0; r < _rows; r++)
                for (int c = 0; c < _columns; c++)
                    if (_matrix[r, c] != (r == c ? 1f : 0f))
                        return false;
            return true;
        }
    }

    public float this[int row, int column]
    {
        get => _matrix[row, column];
        set => _matrix[row, column] = value;
    }

    public void Scale(float scale)
    {
        for (int r = 0; r < _rows; r++)
            for (int c = 0; c < _columns; c++)
                _matrix[r, c] *= scale;
    }

    /// <summary>Copies <see cref="Columns"/> values into the row.</summary>
    public void SetRow(int row, float[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        for (int c = 0; c < _columns; c++)
            _matrix[row, c] = values[c];
    }

    /// <summary>Copies <see cref="Rows"/> values into the column.</summary>
    public void SetColumn(int column, float[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        for (int r = 0; r < _rows; r++)
            _matrix[r, column] = values[r];
    }

    public Matrix Clone() => new(this);

    public Matrix Transpose()
    {
        var t = new Matrix(_columns, _rows);
        for (int r = 0; r < _rows; r++)
            for (int c = 0; c < _columns; c++)
                t._matrix[c, r] = _matrix[r, c];
        return t;
    }

    /// <summary>
    /// The determinant for 1 to 4 rows (widened to double for 2 to 4, rounded to float once).
    /// The matrix is expected to be square.
    /// </summary>
    public float GetDeterminant()
    {
        return _rows switch
        {
            1 => _matrix[0, 0],
            2 or 3 or 4 => (float)Determinant(Widen(), _rows),
            _ => throw new NotImplementedException("GetDeterminant is not implemented for matrix size N > 4"),
        };
    }

    /// <summary>
    /// The inverse for 1 to 4 rows: the adjugate times the reciprocal determinant (in double).
    /// A singular matrix gives infinite or NaN elements; nothing checks for it.
    /// </summary>
    public Matrix Invert()
    {
        switch (_rows)
        {
            case 1:
                return new Matrix(new[,] { { 1f / _matrix[0, 0] } });
            case 2:
            case 3:
            case 4:
            {
                int n = _rows;
                double[,] m = Widen();
                double reciprocal = 1.0 / Determinant(m, n);
                var inverse = new Matrix(n, n);
                for (int r = 0; r < n; r++)
                    for (int c = 0; c < n; c++)
                        inverse._matrix[r, c] = (float)(Cofactor(m, n, c, r) * reciprocal);
                return inverse;
            }
            default:
                throw new NotImplementedException("Invert is not implemented for matrix size N > 4");
        }
    }

    private double[,] Widen()
    {
        var m = new double[_rows, _rows];
        for (int r = 0; r < _rows; r++)
            for (int c = 0; c < _rows; c++)
                m[r, c] = _matrix[r, c];
        return m;
    }

    /// <summary>Closed-form determinant by cofactor expansion along the first row, in double.</summary>
    internal static double Determinant(double[,] m, int n)
    {
        switch (n)
        {
            case 1:
                return m[0, 0];
            case 2:
                return m[0, 0] * m[1, 1] - m[0, 1] * m[1, 0];
            default:
                double sum = 0;
                for (int c = 0; c < n; c++)
                    sum += m[0, c] * Cofactor(m, n, 0, c);
                return sum;
        }
    }

    /// <summary>(−1)^(row + column) times the minor without that row and column, in double.</summary>
    internal static double Cofactor(double[,] m, int n, int row, int column)
    {
        if (n == 1)
            return 1;
        var minor = new double[n - 1, n - 1];
        for (int r = 0, mr = 0; r < n; r++)
        {
            if (r == row)
                continue;
            for (int c = 0, mc = 0; c < n; c++)
            {
                if (c == column)
                    continue;
                minor[mr, mc++] = m[r, c];
            }
            mr++;
        }
        double d = Determinant(minor, n - 1);
        return ((row + column) & 1) == 0 ? d : -d;
    }

    public override string ToString() => Format(_matrix, _rows, _columns);

    internal static string Format(float[,] matrix, int rows, int columns)
    {
        var sb = new StringBuilder();
        for (int r = 0; r < rows; r++)
        {
            if (r > 0)
                sb.Append(", ");
            sb.Append("( ");
            for (int c = 0; c < columns; c++)
            {
                if (c > 0)
                    sb.Append("  ");
                sb.Append(matrix[r, c].ToString("F4", CultureInfo.InvariantCulture));
            }
            sb.Append(')');
        }
        return sb.ToString();
    }

    public static Matrix GetIdentity(int dimensions)
    {
        var m = new Matrix(dimensions, dimensions);
        for (int i = 0; i < dimensions; i++)
            m._matrix[i, i] = 1;
        return m;
    }

    public static Matrix GetIdentity(Matrix matrix)
    {
        ArgumentNullException.ThrowIfNull(matrix);
        return GetIdentity(matrix.Rows);
    }

    /// <summary>The matrix product, each element a float sum accumulated in index order.</summary>
    public static Matrix operator *(Matrix left, Matrix right)
    {
        if (left._columns != right._rows)
            throw new ArgumentException(IncompatibleSizes);
        var result = new Matrix(left._rows, right._columns);
        for (int r = 0; r < left._rows; r++)
        {
            for (int c = 0; c < right._columns; c++)
            {
                float sum = 0;
                for (int k = 0; k < left._columns; k++)
                    sum += left._matrix[r, k] * right._matrix[k, c];
                result._matrix[r, c] = sum;
            }
        }
        return result;
    }

    public static Matrix operator *(Matrix matrix, float scale)
    {
        Matrix m = matrix.Clone();
        m.Scale(scale);
        return m;
    }

    public static Matrix operator *(float scale, Matrix matrix) => matrix * scale;

    public static Matrix operator -(Matrix matrix) => matrix * -1f;

    public static Matrix operator /(Matrix matrix, float scale) => matrix * (1f / scale);

    /// <summary>Like <c>matrix / scale</c>: the matrix scaled by 1 / scale.</summary>
    public static Matrix operator /(float scale, Matrix matrix) => matrix * (1f / scale);

    public static Matrix operator +(Matrix left, Matrix right)
    {
        Matrix m = left.Clone();
        for (int r = 0; r < m._rows; r++)
            for (int c = 0; c < m._columns; c++)
                m._matrix[r, c] += right._matrix[r, c];
        return m;
    }

    public static Matrix operator -(Matrix left, Matrix right)
    {
        Matrix m = left.Clone();
        for (int r = 0; r < m._rows; r++)
            for (int c = 0; c < m._columns; c++)
                m._matrix[r, c] -= right._matrix[r, c];
        return m;
    }

    /// <summary>Over left's size, every element pair with |a − b| &lt; tolerance.</summary>
    public static bool AreEqual(Matrix left, Matrix right, float tolerance)
    {
        for (int r = 0; r < left._rows; r++)
            for (int c = 0; c < left._columns; c++)
                if (!FloatComparer.AreEqual(left._matrix[r, c], right._matrix[r, c], tolerance))
                    return false;
        return true;
    }

    /// <summary>Over left's size, every element pair within 100 ULPs.</summary>
    public static bool AreEqual(Matrix left, Matrix right)
    {
        for (int r = 0; r < left._rows; r++)
            for (int c = 0; c < left._columns; c++)
                if (!FloatComparer.AreEqual(left._matrix[r, c], right._matrix[r, c]))
                    return false;
        return true;
    }

    internal float[,] Elements => _matrix;
}
