/*
 * Checks the written component tables against reflection, which serves as the reference, once for
 * each of the two assemblies. The first tests compare type lists, member lists and hooks; the
 * later ones set values on live objects through both routes and compare what can be read back.
 * Members are paired by index, so the setter tests rely on both sides having the same order, which
 * the member test checks. Helpers pick a changed value for a member's type and turn exceptions
 * into values that can be compared.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Velna.Game.Bike;
using Velna.Platform.Core;
using Velna.Platform.Scenes;

namespace Velna.Game.Tests.Plugins;

/// <summary>
/// The tables the build writes for the shipped assemblies say what reflection says of every component
/// type in them: the same types under the same names, the same members in the same order with the
/// same types, setters and getters that reach the same member, the same hooks.
/// </summary>
public class ComponentTableTests
{
    public static TheoryData<string> Assemblies => new() { "Velna.Platform", "Velna.Game" };

    /// <summary>
    /// The assemblies are reached through a type in each, not loaded by name. Single throws when
    /// the name fits neither.
    /// </summary>
    private static Assembly Named(string name) =>
        new[] { typeof(Component).Assembly, typeof(VelnaRider).Assembly }.Single(a => a.GetName().Name == name);

    /// <summary>
    /// Abstract types and open generics are left out because no instance of them can be made. The
    /// ordinal sort by full name matches the one applied to the table's entries, so the two lists
    /// can be compared in sequence.
    /// </summary>
    private static List<Type> ReflectedComponentTypes(Assembly asm) =>
        asm.GetTypes().Where(t => !t.IsAbstract && !t.IsGenericTypeDefinition && typeof(Component).IsAssignableFrom(t))
            .OrderBy(t => t.FullName, StringComparer.Ordinal).ToList();

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void The_table_lists_every_component_type_by_its_names_and_has_a_binder_for_each(string assembly)
    {
        var asm = Named(assembly);
        var table = ComponentTable.Of(asm);
        Assert.NotNull(table);
        Assert.True(table.Complete, $"{assembly}: a component type is missing from the table");
        // One index addresses the type, its name and its full name alike. The table's own order is
        // not under test, so the entries are sorted before the comparison.
        var listed = Enumerable.Range(0, table.Names.Count).Select(i => (Type: table.TypeAt(i), Name: table.Names[i], FullName: table.FullNames[i]))
            .OrderBy(e => e.FullName, StringComparer.Ordinal).ToList();
        var reflected = ReflectedComponentTypes(asm);
        Assert.Equal(reflected.Select(t => t.FullName), listed.Select(e => e.FullName));
        foreach (var (type, name, fullName) in listed)
        {
            Assert.Equal(type.Name, name);
            Assert.Equal(type.FullName, fullName);
            var binder = ComponentBinder.For(type);
            Assert.True(binder != null, $"{type.FullName} has no binder: its members are left to reflection");
            Assert.Same(type, binder.Type);
            // When the lookup by full name finds nothing, the reason it gives becomes the test's
            // failure text.
            Assert.Same(type, ComponentTypes.Find(fullName, out var why) ?? throw new Xunit.Sdk.XunitException(why));
        }
    }

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Members_and_hooks_are_those_reflection_finds(string assembly)
    {
        foreach (var type in ReflectedComponentTypes(Named(assembly)))
        {
            var reflected = SceneMembers.Reflect(type).Select(m => (m.Key, m.Value.Name, m.Value.Type)).ToList();
            var written = SceneMembers.For(type).Select(m => (m.Key, m.Value.Name, m.Value.Type)).ToList();
            // The sequences must match in order as well as content: two members swapped in the
            // table fail here even if both are right.
            Assert.True(reflected.SequenceEqual(written),
                $"{type.FullName}: reflection finds {Show(reflected)}; the table has {Show(written)}");

            var byReflection = HookInfo.Reflect(type);
            var byTable = HookInfo.For(type);
            // The fields are enumerated by reflection, so a public field added to HookInfo is
            // compared without a change to this test.
            foreach (var f in typeof(HookInfo).GetFields())
                Assert.True(Equals(f.GetValue(byReflection), f.GetValue(byTable)), $"{type.FullName}: hook {f.Name}");

            Assert.IsType(type, ComponentFactory.Create(type));
        }

        static string Show(List<(string Key, string Name, Type Type)> ms) => string.Join(", ", ms.Select(m => $"{m.Type.Name} {m.Key}/{m.Name}"));
    }

    /// <summary>
    /// For every member: one fresh component set through reflection, another through the table, with
    /// the same value; afterwards every member reads the same on both (and both threw alike, if they did).
    /// </summary>
    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Each_setter_and_getter_reaches_the_member_reflection_reaches(string assembly)
    {
        using var test = TestEngine.Builder().Build();
        foreach (var type in ReflectedComponentTypes(Named(assembly)))
        {
            var reflected = SceneMembers.Reflect(type).Values.ToList();
            var written = SceneMembers.For(type).Values.ToList();
            for (var m = 0; m < reflected.Count; m++)
            {
                // A fresh pair is made for each member, so an earlier set cannot colour the
                // result. The nonPublic flag admits types whose parameterless constructor is not
                // public.
                var a = (Component)Activator.CreateInstance(type, nonPublic: true)!;
                var b = ComponentFactory.Create(type);
                // Derived from the present value so that a set shows, and the same object is
                // handed to both setters so that references can be compared later.
                var value = Another(reflected[m].Get(a), reflected[m].Type);
                var thrownA = Try(() => reflected[m].Set(a, value));
                var thrownB = Try(() => written[m].Set(b, value));
                // A setter may throw, as long as both routes do so alike.
                Assert.True(Same(thrownA, thrownB), $"{type.FullName}.{reflected[m].Name}: threw {thrownA} through reflection, {thrownB} through the table");
                for (var k = 0; k < reflected.Count; k++)
                {
                    // Both components are read through reflection's getter, so a difference here
                    // can only come from how the value was set.
                    var va = reflected[k].Get(a);
                    var vb = reflected[k].Get(b);
                    // Nulls, value types and strings are compared by value. Other objects differ
                    // between two fresh components anyway, so they are checked only for the member
                    // just set: either both hold the value passed in or neither does.
                    var same = va is null || vb is null || va.GetType().IsValueType || va is string
                        ? Equals(va, vb)
                        : k != m || ReferenceEquals(va, value) == ReferenceEquals(vb, value);
                    Assert.True(same, $"{type.FullName}: after setting {reflected[m].Name}, {reflected[k].Name} reads {va} through reflection's component and {vb} through the table's");
                    // Now the table's getter is tested on the same component. A getter that throws
                    // is passed over, and so are objects that cannot be compared by value.
                    if (Try(() => written[k].Get(b), out var got) == null && (vb is null || vb.GetType().IsValueType || vb is string))
                        Assert.True(Equals(vb, got), $"{type.FullName}.{reflected[k].Name} reads {vb} through reflection and {got} through the table");
                }
            }
        }
    }

    /// <summary>Each kind of plain data the table can make: reflection's fields in reflection's order, each setter reaching its field.</summary>
    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Plain_data_binders_set_the_fields_reflection_finds(string assembly)
    {
        var table = ComponentTable.Of(Named(assembly))!;
        // Without this an empty list would let the loop below pass with nothing checked.
        Assert.NotEmpty(table.PlainFullNames);
        for (var i = 0; i < table.PlainFullNames.Count; i++)
        {
            var binder = table.PlainAt(i);
            var type = binder.Type;
            // Compares the binders' types and not the instances, so a lookup that makes a new
            // binder passes too.
            Assert.Same(binder.GetType(), PlainDataBinder.For(type)?.GetType());
            Assert.Equal(type.FullName, table.PlainFullNames[i]);
            var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public);
            // Each name is paired with the type at the same index; count, order and types must all
            // match, because Set below addresses fields by index.
            Assert.Equal(fields.Select(f => (f.Name, f.FieldType)), binder.FieldNames.Zip(binder.FieldTypes));
            for (var m = 0; m < fields.Length; m++)
            {
                var a = Activator.CreateInstance(type)!;
                var made = binder.Create();
                var value = Another(fields[m].GetValue(a), fields[m].FieldType);
                fields[m].SetValue(a, value);
                binder.Set(made, m, value);
                // The finished object is what Finish returns, so that is compared and not the one
                // from Create.
                var b = binder.Finish(made);
                Assert.IsType(type, b);
                foreach (var f in fields)
                {
                    var (va, vb) = (f.GetValue(a), f.GetValue(b));
                    // Here every reference field is asked whether it holds the value passed in, so
                    // a setter that writes to the wrong one is caught.
                    var same = va is null || vb is null || va.GetType().IsValueType || va is string ? Equals(va, vb) : ReferenceEquals(va, value) == ReferenceEquals(vb, value);
                    Assert.True(same, $"{type.FullName}: after setting {fields[m].Name}, {f.Name} reads {va} through reflection and {vb} through the table");
                }
            }
        }
    }

    /// <summary>
    /// Turns an exception into a return value, with null for success, so that two outcomes can be
    /// compared.
    /// </summary>
    private static Exception? Try(Action a)
    {
        try
        {
            a();
            return null;
        }
        catch (Exception ex)
        {
            return ex;
        }
    }

    private static Exception? Try(Func<object?> f, out object? value)
    {
        // Set before the try so that the caller gets null when the getter throws.
        value = null;
        try
        {
            value = f();
            return null;
        }
        catch (Exception ex)
        {
            return ex;
        }
    }

    /// <summary>
    /// Two outcomes are alike when both succeeded, or when the exception types and the inner
    /// exception types match; messages are not compared.
    /// </summary>
    private static bool Same(Exception? a, Exception? b) =>
        a == null ? b == null : b != null && a.GetType() == b.GetType() && a.InnerException?.GetType() == b.InnerException?.GetType();

    // A value of the member's type that differs from its present one where the type allows.
    private static object? Another(object? now, Type t)
    {
        // A nullable type is treated as the type inside it, with null counting as zero: an int? of
        // null becomes 3, a float of 2 becomes 3.25.
        var u = Nullable.GetUnderlyingType(t) ?? t;
        if (u == typeof(bool)) return !(now as bool? ?? false);
        if (u == typeof(int)) return (now as int? ?? 0) + 3;
        if (u == typeof(long)) return (now as long? ?? 0) + 3;
        if (u == typeof(float)) return (now as float? ?? 0) + 1.25f;
        if (u == typeof(double)) return (now as double? ?? 0) + 1.25;
        if (u == typeof(string)) return (now as string ?? "") + "x";
        // Vectors grow by a different amount on each axis, so swapped components show up: (0, 0,
        // 0) becomes (1, 2, 3).
        if (u == typeof(Vector2)) return (now as Vector2? ?? default) + new Vector2(1, 2);
        if (u == typeof(Vector3)) return (now as Vector3? ?? default) + new Vector3(1, 2, 3);
        if (u == typeof(Vector4)) return (now as Vector4? ?? default) + new Vector4(1, 2, 3, 4);
        if (u == typeof(Quaternion)) return Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        if (u == typeof(Color)) return new Color(0.1f, 0.2f, 0.3f, 0.4f);
        if (u.IsEnum)
        {
            var values = Enum.GetValues(u);
            foreach (var v in values)
            {
                // The first value that differs is taken; an enum with no other value keeps its
                // present one.
                if (!Equals(v, now)) return v;
            }
            return now;
        }
        if (u.IsArray) return Array.CreateInstance(u.GetElementType()!, 2);
        if (typeof(IList).IsAssignableFrom(u) && u.GetConstructor(Type.EmptyTypes) != null) return Activator.CreateInstance(u);
        // Other structs get their default, which may equal the present value; the remaining
        // reference types get null below.
        if (u.IsValueType) return Activator.CreateInstance(u);
        return null;
    }
}
