using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace PairMint.Platform.Documents;

/// <summary>
/// Maps a record (public fields and properties) to a document by member name in declaration order, and back.
/// On the way back, missing fields keep the record's defaults, unknown fields are ignored, integers and reals
/// convert to the member's type, and null text stays null. Enums are stored as their integer value.
/// </summary>
public static class DocumentMapper
{
    /// <summary>
    /// Reflection is slow and a type's members do not change, so a finished list is kept and
    /// shared. Threads that meet on a new type may each build it, but one result is stored, and the
    /// arrays are only read afterwards.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Member[]> MembersByType = new();

    public static Dictionary<string, object?> ToDocument(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var document = new Dictionary<string, object?>(StringComparer.Ordinal);
        // The runtime type is used, so members added by a subclass are stored even if the caller
        // holds a base type.
        foreach (var member in MembersOf(record.GetType()))
        {
            document[member.Name] = ToValue(member.Get(record), 1);
        }
        return document;
    }

    /// <summary>Reads a record from document data: a dictionary, or a snapshot's read-only data.</summary>
    public static T FromDocument<T>(IEnumerable<KeyValuePair<string, object?>> document) => (T)FromDocument(typeof(T), document);

    public static object FromDocument(Type type, IEnumerable<KeyValuePair<string, object?>> document)
    {
        ArgumentNullException.ThrowIfNull(document);
        // A plain sequence of pairs has no lookup by name, so it is copied into a dictionary; a
        // repeated key then throws an ArgumentException.
        var map = AsMap(document) ?? document.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
        return ReadRecord(type, map, 1);
    }

    /// <summary>Maps of either kind, as decoded data or read-only snapshot data hold them.</summary>
    private static IDictionary<string, object?>? AsMap(object? value) => value switch
    {
        IDictionary<string, object?> map => map,
        IReadOnlyDictionary<string, object?> readOnly => readOnly.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal),
        _ => null,
    };

    /// <summary>
    /// A List&lt;object?&gt; matches the first arm and is used without a copy, which is enough
    /// because ConvertTo only reads it.
    /// </summary>
    private static IReadOnlyList<object?>? AsList(object? value) => value switch
    {
        IReadOnlyList<object?> list => list,
        IList<object?> list => list.ToList(),
        _ => null,
    };

    private static object? ToValue(object? value, int level)
    {
        // This also ends the walk for an object that refers to itself, which would otherwise
        // recurse until the stack ran out.
        if (level > DocumentValues.MaxDepth)
        {
            throw new DocumentValidationException($"The record nests deeper than {DocumentValues.MaxDepth} levels.");
        }
        switch (value)
        {
            case null:
                return null;
            // These are in document form already, and markers pass through as they are. Text must
            // be matched before IEnumerable, or it would be split into characters.
            case bool or string or long or double or Timestamp or FieldValue:
                return value;
            case int or short or sbyte or byte or ushort or uint or ulong or float or decimal or DateTime or DateTimeOffset:
                return DocumentValues.NormalizeValue(value);
            case Enum e:
                // The number is stored, so renaming an enum member leaves old documents readable,
                // while renumbering one changes what they mean.
                return Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture);
            // Must come before IEnumerable: a dictionary is a sequence too and would be stored as
            // a list of entries.
            case IDictionary map:
                var copy = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (DictionaryEntry entry in map)
                {
                    copy[entry.Key as string ?? throw new DocumentValidationException("Map keys must be text.")] = ToValue(entry.Value, level + 1);
                }
                return copy;
            case IEnumerable items:
                var list = new List<object?>();
                foreach (object? item in items)
                {
                    list.Add(ToValue(item, level + 1));
                }
                return list;
            default:
                // A type not matched above, class or struct, becomes a nested map of its public
                // members.
                var nested = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var member in MembersOf(value.GetType()))
                {
                    nested[member.Name] = ToValue(member.Get(value), level + 1);
                }
                return nested;
        }
    }

    /// <summary>
    /// Creates the object first and then sets the members that the constructor did not receive. The
    /// level is that of this record's map, and its fields are converted one level deeper.
    /// </summary>
    private static object ReadRecord(Type type, IDictionary<string, object?> map, int level)
    {
        if (level > DocumentValues.MaxDepth)
        {
            throw new DocumentValidationException($"The document nests deeper than {DocumentValues.MaxDepth} levels.");
        }
        var members = MembersOf(type);
        object record;
        var parameterless = type.GetConstructor(Type.EmptyTypes);
        var used = new HashSet<string>(StringComparer.Ordinal);
        // The parameterless constructor runs the type's initializers, which is where the defaults
        // for missing fields come from. A struct can be created this way even if it declares no
        // such constructor.
        if (parameterless != null || type.IsValueType)
        {
            record = Activator.CreateInstance(type)!;
        }
        else
        {
            // Positional records: fill the widest constructor by parameter name.
            var ctor = type.GetConstructors().OrderByDescending(c => c.GetParameters().Length).FirstOrDefault()
                ?? throw new DocumentValidationException($"{type.Name} has no public constructor.");
            var parameters = ctor.GetParameters();
            var args = new object?[parameters.Length];
            for (int i = 0; i < parameters.Length; i++)
            {
                var p = parameters[i];
                // Case is ignored here, so a parameter "title" takes the stored field "Title". The
                // member loop below matches names exactly.
                var key = map.Keys.FirstOrDefault(k => string.Equals(k, p.Name, StringComparison.OrdinalIgnoreCase));
                if (key != null)
                {
                    args[i] = ConvertTo(p.ParameterType, map[key], level + 1, p.ParameterType);
                    // Remembers the stored key, so that the loop below does not convert and set
                    // the same field again.
                    used.Add(key);
                }
                else
                {
                    // An absent field takes the parameter's declared default, such as 3 for "int
                    // tries = 3", or else the zero or null of its type.
                    args[i] = p.HasDefaultValue ? p.DefaultValue : DefaultOf(p.ParameterType);
                }
            }
            record = ctor.Invoke(args);
        }
        foreach (var member in members)
        {
            // A member stays as the constructor left it when it has no setter, when its field was
            // already used as an argument, or when the document lacks it.
            if (!member.CanSet || used.Contains(member.Name) || !map.TryGetValue(member.Name, out object? stored))
            {
                continue;
            }
            // The current value goes along so that a stored null does not wipe a non-nullable
            // member: an int that starts at 3 stays 3.
            object? current = member.Get(record);
            object? converted = ConvertTo(member.Type, stored, level + 1, member.Type, current);
            if (converted == null && member.Type.IsValueType && Nullable.GetUnderlyingType(member.Type) == null)
            {
                continue;
            }
            // The record is held as an object, so for a struct the setter changes this boxed copy,
            // which is the one returned.
            member.Set(record, converted);
        }
        return record;
    }

    private static object? ConvertTo(Type type, object? stored, int level, Type declared, object? current = null)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (stored == null)
        {
            // Null stays null for reference and nullable types. Other value types take the current
            // value, or their default where none is passed, as for list items: [1, null] read as
            // List<int> gives 1 and 0.
            return underlying != null || !type.IsValueType ? null : current ?? DefaultOf(type);
        }
        type = underlying ?? type;
        try
        {
            if (type == typeof(object))
            {
                // The stored value is handed over as it is, so a nested map or list is shared with
                // the source data and not copied.
                return stored;
            }
            if (type == typeof(string))
            {
                return stored as string ?? Convert.ToString(stored, System.Globalization.CultureInfo.InvariantCulture);
            }
            if (type.IsEnum)
            {
                // Names are read as well as numbers, although ToValue writes numbers.
                // Enum.ToObject does not test whether the number belongs to a member, so an
                // unlisted one is kept.
                return stored switch
                {
                    string s => Enum.Parse(type, s, ignoreCase: true),
                    _ => Enum.ToObject(type, ToLong(stored)),
                };
            }
            if (type == typeof(bool))
            {
                // There is no conversion from 0 and 1 or from text; anything but a stored boolean
                // is a mismatch.
                return stored is bool b ? b : throw Mismatch(type, stored);
            }
            if (type == typeof(long)) return ToLong(stored);
            // The checked casts throw on a value out of range, and the handler below reports it.
            // Without them 300 read as a byte would silently become 44.
            if (type == typeof(int)) return checked((int)ToLong(stored));
            if (type == typeof(short)) return checked((short)ToLong(stored));
            if (type == typeof(byte)) return checked((byte)ToLong(stored));
            if (type == typeof(uint)) return checked((uint)ToLong(stored));
            if (type == typeof(ulong)) return checked((ulong)ToLong(stored));
            if (type == typeof(double)) return ToDouble(stored);
            if (type == typeof(float)) return (float)ToDouble(stored);
            if (type == typeof(decimal)) return (decimal)ToDouble(stored);
            if (type == typeof(Timestamp)) return stored is Timestamp t ? t : throw Mismatch(type, stored);
            if (type == typeof(DateTime)) return stored is Timestamp t1 ? t1.ToDateTime() : throw Mismatch(type, stored);
            if (type == typeof(DateTimeOffset)) return stored is Timestamp t2 ? t2.ToDateTimeOffset() : throw Mismatch(type, stored);
            if (AsMap(stored) is { } map)
            {
                if (IsStringDictionary(type, out var valueType))
                {
                    // An interface cannot be instantiated, so a Dictionary with the same value
                    // type is used for it. A concrete type is created itself and needs a
                    // parameterless constructor.
                    var target = (IDictionary)Activator.CreateInstance(type.IsInterface
                        ? typeof(Dictionary<,>).MakeGenericType(typeof(string), valueType) : type)!;
                    foreach (var (key, item) in map)
                    {
                        target[key] = ConvertTo(valueType, item, level + 1, valueType);
                    }
                    return target;
                }
                // The level is passed on unchanged because the caller already added one for this
                // value.
                return ReadRecord(type, map, level);
            }
            if (AsList(stored) is { } list)
            {
                var elementType = ElementType(type) ?? throw Mismatch(type, stored);
                // Items go into a List<T> first because it can be built from the element type
                // alone, and then be returned, copied to an array or fed to another collection.
                var items = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
                foreach (object? item in list)
                {
                    items.Add(ConvertTo(elementType, item, level + 1, elementType));
                }
                if (type.IsArray)
                {
                    var array = Array.CreateInstance(elementType, items.Count);
                    items.CopyTo(array, 0);
                    return array;
                }
                // True for List<T> itself and for the interfaces it implements, such as
                // IReadOnlyList<T> and IEnumerable<T>.
                if (type.IsAssignableFrom(items.GetType()))
                {
                    return items;
                }
                var collection = Activator.CreateInstance(type)!;
                // Other collections, such as HashSet<T>, are filled through their public Add
                // method. Its result is ignored, so repeated items simply merge in a set.
                var add = type.GetMethod("Add", [elementType]) ?? throw Mismatch(type, stored);
                foreach (object? item in items)
                {
                    add.Invoke(collection, [item]);
                }
                return collection;
            }
        }
        catch (OverflowException)
        {
            // A nested value reports its own overflow first, because the ConvertTo call for it has
            // this same handler.
            throw new DocumentValidationException($"The stored value {stored} does not fit {declared.Name}.");
        }
        // Reached when the shapes do not meet, such as text stored where a list or a record is
        // wanted.
        throw Mismatch(type, stored);
    }

    /// <summary>
    /// Accepts a real only if it is whole: 3.0 gives 3, and 3.5 is a mismatch. The upper bound is
    /// 2^63 and exclusive, because long.MaxValue has no exact double and would round up to it. The
    /// lower bound, -2^63, is exact and allowed.
    /// </summary>
    private static long ToLong(object stored) => stored switch
    {
        long l => l,
        double d when d == Math.Floor(d) && d >= long.MinValue && d < 9.2233720368547758E18 => (long)d,
        _ => throw Mismatch(typeof(long), stored),
    };

    /// <summary>
    /// Integers widen to double, so a member of a real type can also be read from a field stored as
    /// 5.
    /// </summary>
    private static double ToDouble(object stored) => stored switch
    {
        double d => d,
        long l => l,
        _ => throw Mismatch(typeof(double), stored),
    };

    private static DocumentValidationException Mismatch(Type type, object stored) =>
        new($"A stored {stored.GetType().Name} cannot be read as {type.Name}.");

    private static bool IsStringDictionary(Type type, out Type valueType)
    {
        valueType = typeof(object);
        // GetInterfaces leaves out the type it is called on, so an interface is appended itself;
        // otherwise a member declared as IDictionary<string, int> would not be recognized.
        foreach (var candidate in type.IsInterface ? type.GetInterfaces().Append(type) : type.GetInterfaces())
        {
            if (candidate.IsGenericType && candidate.GetGenericTypeDefinition() == typeof(IDictionary<,>)
                && candidate.GetGenericArguments()[0] == typeof(string))
            {
                valueType = candidate.GetGenericArguments()[1];
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Gives T for T[] or for a type that implements IEnumerable&lt;T&gt;. Null means the type is
    /// no typed sequence, which ConvertTo reports as a mismatch.
    /// </summary>
    private static Type? ElementType(Type type)
    {
        if (type.IsArray)
        {
            return type.GetElementType();
        }
        foreach (var candidate in type.IsInterface ? type.GetInterfaces().Append(type) : type.GetInterfaces())
        {
            if (candidate.IsGenericType && candidate.GetGenericTypeDefinition() == typeof(IEnumerable<>))
            {
                return candidate.GetGenericArguments()[0];
            }
        }
        return null;
    }

    private static object? DefaultOf(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;

    private static Member[] MembersOf(Type type) => MembersByType.GetOrAdd(type, static t =>
    {
        var members = new List<(int Token, Member Member)>();
        // Climbs from the type to its bases and takes at each step just the members declared
        // there, so that each can be sorted by the depth of its class.
        for (var current = t; current != null && current != typeof(object); current = current.BaseType)
        {
            var flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            // Counts the classes above this one: a class directly under object gets 1 and its
            // subclass 2, which puts base members first.
            int depth = 0;
            for (var b = current.BaseType; b != null; b = b.BaseType)
            {
                depth++;
            }
            foreach (var field in current.GetFields(flags))
            {
                if (field.IsDefined(typeof(NonSerializedAttribute)) || field.IsDefined(typeof(DocumentIgnoreAttribute)))
                {
                    continue;
                }
                // The low 24 bits of the token are the field's row in the metadata table. A
                // readonly field gets no setter, so it is written to documents but filled only
                // through a constructor.
                members.Add((depth * 1_000_000 + (field.MetadataToken & 0xFFFFFF), new Member(field.Name, field.FieldType,
                    field.GetValue, field.IsInitOnly ? null : field.SetValue)));
            }
            foreach (var property in current.GetProperties(flags))
            {
                // An indexer needs an argument to give a value, and a property without a public
                // getter cannot be read here, so both are left out.
                if (property.GetIndexParameters().Length > 0 || property.GetMethod is not { IsPublic: true }
                    || property.IsDefined(typeof(DocumentIgnoreAttribute))
                    || (property.Name == "EqualityContract" && property.PropertyType == typeof(Type)))
                {
                    continue;
                }
                // An init accessor counts as a public setter too, and reflection can still call it
                // after construction.
                var setter = property.SetMethod is { IsPublic: true } ? property : null;
                // An auto-property sorts by its backing field, which sits among the fields in declaration order.
                var backing = current.GetField($"<{property.Name}>k__BackingField", BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly);
                // A property without a backing field sorts after the fields of its class. At depth
                // 1, a backing field in row 42 gives 1,000,042 and a computed property in row 7
                // gives 1,500,007, while a subclass starts at 2,000,000. The ranges stay apart as
                // long as row numbers are below 500,000.
                int row = backing != null ? backing.MetadataToken & 0xFFFFFF : 500_000 + (property.MetadataToken & 0xFFFFFF);
                members.Add((depth * 1_000_000 + row, new Member(property.Name, property.PropertyType,
                    property.GetValue, setter == null ? null : setter.SetValue)));
            }
        }
        // Base-class members first, then each class's members in declaration order.
        return members.OrderBy(m => m.Token).Select(m => m.Member).ToArray();
    });

    private sealed record Member(string Name, Type Type, Func<object?, object?> Get, Action<object?, object?>? Setter)
    {
        public bool CanSet => Setter != null;

        /// <summary>
        /// Call this only when CanSet is true, as Setter is null otherwise.
        /// </summary>
        public void Set(object record, object? value) => Setter!(record, value);
    }
}

/// <summary>Leaves a public field or property out of the document.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class DocumentIgnoreAttribute : Attribute
{
}
