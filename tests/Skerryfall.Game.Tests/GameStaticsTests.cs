using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Skerryfall.Game.Platform;
using Skerryfall.Game.Progression;
using Skerryfall.Game.Scenes;
using Skerryfall.Game.Tests.Platform;
using Skerryfall.Platform.Local;

namespace Skerryfall.Game.Tests;

/// <summary>
/// <see cref="GameStatics.ResetAll"/> puts back every static a game can change, in the game's assembly and in
/// the stand-ins', as a fresh process has it. The start values come from a fresh copy of those assemblies loaded
/// beside the running ones; the statics are first dirtied by a short game and then each one that can be written
/// is changed, so a static the reset forgets cannot pass by happening to hold its start value.
/// </summary>
public sealed class GameStaticsTests
{
    private const BindingFlags StaticFields = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>How deep a value is compared: the static, what it holds, and what that holds.</summary>
    private const int Depth = 3;

    private static readonly Assembly[] Checked = [typeof(GameStatics).Assembly, typeof(LocalServices).Assembly];

    [Fact]
    public void Every_static_a_game_can_change_is_back_at_its_start_value_after_ResetAll()
    {
        var statics = Checked.SelectMany(ChangeableStatics).ToList();
        Assert.NotEmpty(statics);
        var undo = new Stack<Action>();
        try
        {
            var start = StartValues(statics);
            PlayALittle();
            foreach (var f in statics) Change(f, start[f].Value, undo);

            GameStatics.ResetAll();

            var wrong = new List<string>();
            foreach (var f in statics)
            {
                var now = Describe(f.GetValue(null), Depth);
                var then = start[f].Text;
                if (now != then) wrong.Add($"  {Name(f)}: {now} after the reset, {then} in a fresh process");
            }
            Assert.True(wrong.Count == 0,
                "GameStatics.ResetAll() leaves these statics as a game left them:\n" + string.Join("\n", wrong) + "\n"
                + "Put each back in its class's " + GameStatics.ResetMethodName + "(), or mark it [ProcessWide(\"why\")] "
                + "if it truly holds the same for every game in the process.");
        }
        finally
        {
            // What the reset missed goes back as it was, so the tests after this one do not inherit it.
            while (undo.Count > 0) undo.Pop()();
            GameStatics.ResetAll();
        }
    }

    [Fact]
    public void The_launch_options_are_cleared_with_the_rest()
    {
        LaunchOptions.Autostart = true;
        LaunchOptions.Autoplay = true;
        LaunchOptions.Speed = 3f;

        GameStatics.ResetAll();

        Assert.False(LaunchOptions.Autostart);
        Assert.False(LaunchOptions.Autoplay);
        Assert.Null(LaunchOptions.Speed);
    }

    [Fact]
    public void Process_wide_marks_give_a_reason_and_sit_on_statics()
    {
        var marked = 0;
        foreach (var assembly in Checked)
            foreach (var type in assembly.GetTypes())
            {
                // Reading a mark makes it: a blank reason throws here.
                if (type.GetCustomAttribute<ProcessWideAttribute>() != null)
                {
                    marked++;
                    Assert.True(type.GetFields(StaticFields).Any(f => !f.IsLiteral), $"{type.FullName} is marked process-wide but has no statics");
                }
                foreach (var f in type.GetFields(StaticFields | BindingFlags.Instance))
                {
                    if (f.GetCustomAttribute<ProcessWideAttribute>() == null) continue;
                    marked++;
                    Assert.True(f.IsStatic, $"{Name(f)} is marked process-wide but is not static");
                }
            }
        Assert.True(marked > 0);
    }

    [Fact]
    public void A_reset_that_takes_or_gives_something_is_reported_rather_than_skipped()
    {
        var e = Assert.Throws<InvalidOperationException>(() => GameStatics.ResetsIn(typeof(GameStaticsTests).Assembly).ToList());
        Assert.Contains(nameof(WronglyDeclaredReset), e.Message);
    }

    private static class WronglyDeclaredReset
    {
        public static int Count;

        // Found by its name, but a reset takes nothing and returns nothing.
        public static int ResetStatics() => Count = 0;
    }

    /// <summary>
    /// A gate, a menu and an unattended battle with the stand-ins running, so the statics hold what a game
    /// leaves behind: instances, flags, a loaded advert, queued answers of the services.
    /// </summary>
    private static void PlayALittle()
    {
        using var g = new PlatformGame(launch: () =>
        {
            LaunchOptions.Autoplay = true;
            LaunchOptions.Speed = 2f;
        });
        g.PassGateAsNewPlayer();
        g.Game.Enter(SceneNames.Battle);
        g.Step(240);
        Assert.NotNull(HangMuGaiZhuang.Instance);
        Assert.True(LaunchOptions.Autoplay);
    }

    // ---- which statics ----

    /// <summary>
    /// Statics that can change: not constants, not compiler-made caches, not marked process-wide, and either
    /// writable or read-only of a type whose contents can change (an array, a list, a class with a writable field).
    /// </summary>
    private static IEnumerable<FieldInfo> ChangeableStatics(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (CompilerMade(type) || MarkedProcessWide(type)) continue;
            foreach (var f in type.GetFields(StaticFields))
            {
                if (f.IsLiteral || f.IsDefined(typeof(ProcessWideAttribute))) continue;
                Assert.False(type.ContainsGenericParameters,
                    $"{Name(f)}: a static of a generic class cannot be checked; move it to a plain class or mark it [ProcessWide(\"why\")]");
                if (f.IsInitOnly && Unchangeable(f.FieldType, new HashSet<Type>())
                    && (f.GetValue(null) is not { } v || Unchangeable(v.GetType(), new HashSet<Type>())))
                    continue;
                yield return f;
            }
        }
    }

    private static bool CompilerMade(Type type) =>
        type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.Name.StartsWith('<');

    private static bool MarkedProcessWide(Type type)
    {
        for (var t = type; t != null; t = t.DeclaringType)
            if (t.IsDefined(typeof(ProcessWideAttribute))) return true;
        return false;
    }

    /// <summary>
    /// A type whose values cannot change once made: numbers, text, enums, delegates, a plain lock object, the
    /// immutable and frozen collections of such, and structs and sealed classes whose every field is such (a
    /// class's also read-only).
    /// </summary>
    private static bool Unchangeable(Type t, HashSet<Type> seen)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(object)) return true;
        if (typeof(Delegate).IsAssignableFrom(t)) return true;
        if (!seen.Add(t)) return true;
        if (Nullable.GetUnderlyingType(t) is { } inner) return Unchangeable(inner, seen);
        if (t.IsArray || t.IsInterface || t.IsAbstract || t.IsPointer) return false;
        if (t.IsGenericType && t.Namespace is "System.Collections.Immutable" or "System.Collections.Frozen")
            return t.GetGenericArguments().All(a => Unchangeable(a, seen));
        if (!t.IsValueType && !t.IsSealed) return false;
        for (var b = t; b != null && b != typeof(object) && b != typeof(ValueType); b = b.BaseType)
            foreach (var f in b.GetFields(InstanceFields | BindingFlags.DeclaredOnly))
                if ((!t.IsValueType && !f.IsInitOnly) || !Unchangeable(f.FieldType, seen)) return false;
        return true;
    }

    // ---- changing one ----

    private static readonly object NoChange = new();

    /// <summary>
    /// Gives the static something a fresh process does not hold: a writable one a value other than its start
    /// value (<paramref name="start"/>, plain, or whether it is null); a read-only one holding
    /// an array, a list or a dictionary another first element or one more; a read-only one holding an object of
    /// the game's own another value in each of that object's writable fields of numbers or text and one more
    /// element in each of its lists.
    /// </summary>
    private static void Change(FieldInfo f, object? start, Stack<Action> undo)
    {
        if (!f.IsInitOnly)
        {
            var was = f.GetValue(null);
            var other = IsPlain(f.FieldType) ? Other(f.FieldType, start)
                : f.FieldType.IsValueType ? Other(f.FieldType, was)
                : start is true ? Blank(f.FieldType) ?? NoChange : null;
            if (other == NoChange) return;
            f.SetValue(null, other);
            undo.Push(() => f.SetValue(null, was));
            return;
        }
        switch (f.GetValue(null))
        {
            case null:
                return;
            case Array or IList or IDictionary:
                ChangeContents(f.GetValue(null), undo);
                return;
            case var o when Checked.Contains(o.GetType().Assembly):
                for (var b = o.GetType(); b != null && b != typeof(object); b = b.BaseType)
                    foreach (var field in b.GetFields(InstanceFields | BindingFlags.DeclaredOnly))
                    {
                        if (field.IsInitOnly && field.GetValue(o) is IList list) ChangeContents(list, undo);
                        if (field.IsInitOnly || !IsPlain(field.FieldType)) continue;
                        var was = field.GetValue(o);
                        var other = Other(field.FieldType, was);
                        if (other == NoChange) continue;
                        field.SetValue(o, other);
                        undo.Push(() => field.SetValue(o, was));
                    }
                return;
        }
    }

    private static void ChangeContents(object? contents, Stack<Action> undo)
    {
        switch (contents)
        {
            case Array { Rank: 1, Length: > 0 } array:
                var was = array.GetValue(0);
                var other = Other(array.GetType().GetElementType()!, was);
                if (other == NoChange) return;
                array.SetValue(other, 0);
                undo.Push(() => array.SetValue(was, 0));
                break;
            case IList { IsFixedSize: false, IsReadOnly: false } list:
                var item = list.GetType().IsGenericType ? list.GetType().GetGenericArguments()[0] : typeof(object);
                var added = item.IsValueType ? Activator.CreateInstance(item) : null;
                list.Add(added);
                undo.Push(() => { if (list.Count > 0) list.RemoveAt(list.Count - 1); });
                break;
            case IDictionary { IsFixedSize: false, IsReadOnly: false } map when map.GetType().IsGenericType:
                var types = map.GetType().GetGenericArguments();
                var key = types[0] == typeof(string) ? "~"
                    : types[0].IsValueType ? Other(types[0], Activator.CreateInstance(types[0])) : Blank(types[0]);
                if (key == null || key == NoChange || map.Contains(key)) return;
                map.Add(key, types[1].IsValueType ? Activator.CreateInstance(types[1]) : null);
                undo.Push(() => map.Remove(key));
                break;
        }
    }

    private static bool IsPlain(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || Nullable.GetUnderlyingType(t) is { } inner && IsPlain(inner);

    /// <summary>A value of the type other than <paramref name="v"/>: another number or text, null, a blank object, or a struct with its first field changed.</summary>
    private static object? Other(Type t, object? v)
    {
        if (t == typeof(bool)) return !(bool)v!;
        if (t.IsEnum) return Enum.ToObject(t, Convert.ToInt64(v, CultureInfo.InvariantCulture) + 1);
        if (t == typeof(int)) return unchecked((int)v! + 1);
        if (t == typeof(long)) return unchecked((long)v! + 1);
        if (t == typeof(float)) return float.IsNaN((float)v!) ? 0f : (float)v! + 1f;
        if (t == typeof(double)) return double.IsNaN((double)v!) ? 0d : (double)v! + 1d;
        if (t == typeof(string)) return (string?)v + "~";
        if (Nullable.GetUnderlyingType(t) is { } inner) return v == null ? Activator.CreateInstance(inner) : null;
        if (!t.IsValueType) return v != null ? null : Blank(t) ?? NoChange;
        // A struct: a boxed copy with its first field changed.
        var first = t.GetFields(InstanceFields).FirstOrDefault();
        if (first == null || v == null) return NoChange;
        var changed = Other(first.FieldType, first.GetValue(v));
        if (changed == NoChange) return NoChange;
        first.SetValue(v, changed);
        return v;
    }

    /// <summary>An object of the type (or of a class of the checked assemblies that is one), made without running its constructor.</summary>
    private static object? Blank(Type t)
    {
        if (t.IsArray) return Array.CreateInstance(t.GetElementType()!, 1);
        var concrete = !t.IsAbstract && !t.IsInterface
            ? t
            : Checked.SelectMany(a => a.GetTypes()).FirstOrDefault(c => t.IsAssignableFrom(c) && !c.IsAbstract && !c.IsInterface);
        return concrete == null || concrete.ContainsGenericParameters || concrete == typeof(string) ? null
            : RuntimeHelpers.GetUninitializedObject(concrete);
    }

    // ---- the start values ----

    /// <summary>
    /// Each static as a fresh process has it, read from the assemblies loaded anew into a context of their own: as
    /// text, and as a value for a number, text or enum (for anything else, whether it is null).
    /// </summary>
    private static Dictionary<FieldInfo, (string Text, object? Value)> StartValues(IReadOnlyList<FieldInfo> statics)
    {
        var context = new FreshContext(Path.GetDirectoryName(typeof(GameStatics).Assembly.Location)!);
        try
        {
            var fresh = Checked.ToDictionary(a => a, a => context.LoadFromAssemblyPath(a.Location));
            var values = new Dictionary<FieldInfo, (string, object?)>();
            foreach (var f in statics)
            {
                var type = fresh[f.DeclaringType!.Assembly].GetType(f.DeclaringType.FullName!, throwOnError: true)!;
                var v = type.GetField(f.Name, StaticFields)!.GetValue(null);
                var t = Nullable.GetUnderlyingType(f.FieldType) ?? f.FieldType;
                object? plain = !IsPlain(f.FieldType) ? v == null
                    : v != null && t.IsEnum ? Enum.ToObject(t, Convert.ToInt64(v, CultureInfo.InvariantCulture))
                    : v;
                values[f] = (Describe(v, Depth), plain);
            }
            return values;
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>Loads the game's own assemblies afresh from the test's folder; everything else is shared.</summary>
    private sealed class FreshContext(string folder) : AssemblyLoadContext("fresh statics", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName name)
        {
            if (name.Name == null || !name.Name.StartsWith("Skerryfall", StringComparison.Ordinal)) return null;
            var path = Path.Combine(folder, name.Name + ".dll");
            return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }

    /// <summary>A value as text, down to <paramref name="depth"/> levels, so values from the two copies compare.</summary>
    private static string Describe(object? v, int depth)
    {
        if (v == null) return "null";
        var t = v.GetType();
        switch (v)
        {
            case string s: return "\"" + s + "\"";
            case float x: return x.ToString("R", CultureInfo.InvariantCulture);
            case double x: return x.ToString("R", CultureInfo.InvariantCulture);
            case Delegate d: return "delegate " + d.Method.DeclaringType?.Name + "." + d.Method.Name;
        }
        if (t.IsPrimitive || t.IsEnum || v is decimal) return Convert.ToString(v, CultureInfo.InvariantCulture)!;
        if (depth == 0) return TypeName(t);
        if (v is ICollection c)
        {
            var items = new List<string>();
            foreach (var item in (IEnumerable)c)
            {
                if (items.Count == 16) { items.Add("…"); break; }
                items.Add(Describe(item, depth - 1));
            }
            return TypeName(t) + "[" + c.Count.ToString(CultureInfo.InvariantCulture) + ": " + string.Join(", ", items) + "]";
        }
        var fields = new List<string>();
        for (var b = t; b != null && b != typeof(object) && b != typeof(ValueType); b = b.BaseType)
            foreach (var f in b.GetFields(InstanceFields | BindingFlags.DeclaredOnly).OrderBy(f => f.Name, StringComparer.Ordinal))
                fields.Add(f.Name + "=" + Describe(f.GetValue(v), depth - 1));
        return TypeName(t) + "{" + string.Join(", ", fields) + "}";
    }

    private static string TypeName(Type t) =>
        t.IsGenericType ? t.Name + "<" + string.Join(",", t.GetGenericArguments().Select(TypeName)) + ">" : t.Name;

    private static string Name(FieldInfo f) => f.DeclaringType!.FullName + "." + f.Name;
}
