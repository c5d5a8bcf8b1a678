/*
 * Turns parsed DataNode values into typed values for the readers derived from it, and throws an
 * AssetLoadException at the first value that does not fit. A node knows its line but not its
 * place, so callers pass its JSON path along and extend it with DataPath as they go down. Failed
 * checks end in Fail, directly or through Wrong, which joins that path to File and the node's
 * line. Numbers stay text until the target type is known: ReadDouble serves the floating types,
 * ReadInteger the whole ones.
 */
using System.Globalization;
using System.Numerics;
using Whiskerfling.Engine.Core;

namespace Whiskerfling.Engine.Assets;

/// <summary>
/// What every reader of a data file shares: the load it belongs to, the file it reads, the small value readers and
/// errors that name the file, the JSON path and the line.
/// </summary>
internal abstract class DataFileReader
{
    protected DataFileReader(LoadContext load, string file)
    {
        Load = load;
        File = file;
    }

    protected LoadContext Load { get; }

    /// <summary>The file, relative to the content root.</summary>
    public string File { get; }

    /// <summary>
    /// A null from the resolver signals failure, and its error text then becomes the message at
    /// this node's place.
    /// </summary>
    public Type ResolveType(DataNode n, string path, Type kind, bool concrete)
    {
        var name = RequireString(n, path);
        return Load.Types.Resolve(name, kind, concrete, out var error) ?? throw Fail(path, n, error!);
    }

    public int ReadLayer(DataNode n, string path)
    {
        // A string is only looked up as a name, so "3" in quotes is not read as layer 3; a
        // negative result means the name is unknown.
        if (n.IsString)
        {
            var l = Load.LayerNames.NameToLayer(n.Text!);
            return l >= 0 ? l : throw Fail(path, n, $"unknown layer name \"{n.Text}\"");
        }
        // The cast unboxes, so the type asked for must be exactly int. 32 passes ReadInteger and
        // is refused by the range check below.
        var v = (int)ReadInteger(typeof(int), n, path);
        return v is >= 0 and <= 31 ? v : throw Fail(path, n, $"a layer is a number from 0 to 31 or a layer name, not {n.Text}");
    }

    public double ReadDouble(DataNode n, string path, Type t)
    {
        if (!n.TryGetDouble(out var d))
        {
            throw Wrong(path, n, t);
        }
        // The float test catches what a double still holds: 1e39 is finite as a double but
        // infinite once narrowed.
        if (!double.IsFinite(d) || (t == typeof(float) && !float.IsFinite((float)d)))
        {
            throw Fail(path, n, $"{n.Text} is out of range for {A(t)}");
        }
        return d;
    }

    public float ReadFloat(DataNode n, string path) => (float)ReadDouble(n, path, typeof(float));

    /// <summary>
    /// Goes through decimal because a double would lose digits of large long and ulong values. The
    /// result is boxed as exactly t. Exponents are accepted, so 1e3 gives 1000, while 1e30 exceeds
    /// decimal and ends in Wrong.
    /// </summary>
    public object ReadInteger(Type t, DataNode n, string path)
    {
        if (!n.IsNumber || !decimal.TryParse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
        {
            throw Wrong(path, n, t);
        }
        // Must precede the conversion, which would round 2.5 to 2 without complaint; 2.0 passes.
        if (decimal.Truncate(d) != d)
        {
            throw Fail(path, n, $"{A(t)} is a whole number, not {n.Text}");
        }
        try
        {
            return System.Convert.ChangeType(d, t, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw Fail(path, n, $"{n.Text} is out of range for {A(t)}");
        }
    }

    public Vector3 ReadVector3(DataNode n, string path)
    {
        var f = ReadFloats(n, path, typeof(Vector3), 3, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>
    /// Both bounds are inclusive, and the count is checked before any element is read.
    /// </summary>
    public float[] ReadFloats(DataNode n, string path, Type t, int min, int max)
    {
        if (!n.IsArray || n.Items.Count < min || n.Items.Count > max)
        {
            var count = min == max ? $"{min}" : $"{min} to {max}";
            throw Fail(path, n, $"{A(t)} is an array of {count} numbers, not {(n.IsArray ? $"{n.Items.Count} values" : n.Describe())}");
        }
        var f = new float[n.Items.Count];
        for (var i = 0; i < f.Length; i++)
        {
            // Each element gets its own path, so a bad second number is reported at [1] rather
            // than at the whole array.
            f[i] = ReadFloat(n.Items[i], DataPath.Index(path, i));
        }
        return f;
    }

    public string RequireString(DataNode n, string path) =>
        n.IsString ? n.Text! : throw Fail(path, n, $"expected a string, not {n.Describe()}");

    public bool RequireBool(DataNode n, string path) =>
        n.IsBool ? n.Kind == System.Text.Json.JsonValueKind.True : throw Fail(path, n, $"expected true or false, not {n.Describe()}");

    /// <summary>
    /// The type only changes the wording of the message; elements are left unchecked.
    /// </summary>
    public DataNode RequireArray(DataNode n, string path, Type? t = null) =>
        n.IsArray ? n : throw Fail(path, n, $"{(t is null ? "expected" : $"{A(t)} is")} an array, not {n.Describe()}");

    /// <summary>
    /// Matching is case-sensitive, and the first unknown key in file order is the one reported.
    /// </summary>
    public void CheckKeys(DataNode n, string path, string[] allowed)
    {
        foreach (var (k, v) in n.Properties)
        {
            if (!allowed.Contains(k))
            {
                throw Fail(DataPath.Key(path, k), v, $"unknown key \"{k}\" (keys: {string.Join(", ", allowed)})");
            }
        }
    }

    public AssetLoadException Wrong(string path, DataNode n, Type t) => Fail(path, n, $"expected {A(t)}, not {n.Describe()}");

    public AssetLoadException Fail(string path, DataNode n, string problem) => new(File, problem, path, n.Line);

    /// <summary>An object's path from the root of its tree, for messages.</summary>
    public static string PathOf(SceneObject obj)
    {
        var parts = new List<string>();
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            // The walk goes from the object up to the root, so each name is put in front.
            parts.Insert(0, t.SceneObject.Name);
        }
        return string.Join("/", parts);
    }

    /// <summary>
    /// Type.Name would give Single or Int32; messages show the C# keyword instead.
    /// </summary>
    private static readonly Dictionary<Type, string> Keywords = new()
    {
        [typeof(float)] = "float",
        [typeof(double)] = "double",
        [typeof(decimal)] = "decimal",
        [typeof(int)] = "int",
        [typeof(uint)] = "uint",
        [typeof(long)] = "long",
        [typeof(ulong)] = "ulong",
        [typeof(short)] = "short",
        [typeof(ushort)] = "ushort",
        [typeof(byte)] = "byte",
        [typeof(sbyte)] = "sbyte",
        [typeof(bool)] = "bool",
        [typeof(string)] = "string",
        [typeof(char)] = "char",
    };

    /// <summary>The type's name with "a" or "an".</summary>
    public static string A(Type t)
    {
        var name = TypeName(t);
        return ("aeiouAEIOU".Contains(name[0], StringComparison.Ordinal) ? "an " : "a ") + name;
    }

    /// <summary>
    /// Recurses through array elements and generic arguments, cutting the arity suffix: List`1 of
    /// float[] becomes List&lt;float[]&gt;.
    /// </summary>
    public static string TypeName(Type t) =>
        Keywords.TryGetValue(t, out var keyword) ? keyword : t.IsArray ? TypeName(t.GetElementType()!) + "[]" : t.IsGenericType ? $"{t.Name[..t.Name.IndexOf('`', StringComparison.Ordinal)]}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>" : t.Name;
}
