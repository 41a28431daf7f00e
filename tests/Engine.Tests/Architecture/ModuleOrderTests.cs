/*
 * Walks the engine's types with Mono.Cecil and turns the module order into a numeric test.
 * ReferencedTypes collects what a type mentions, Outermost lifts nested types to the one that
 * carries the namespace, and ModuleOf maps that namespace to its place in Order. A use is a
 * problem when its place is higher than the user's or its assembly is forbidden. Problems are
 * gathered and reported together, so one run shows the whole list.
 */
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Tavu.Engine.Tests.Architecture;

// Reads the compiled engine and checks that every module uses only the modules listed above it, and that the
// engine knows nothing of the app or the local backend. It reads what the compiler bound (signatures,
// attributes, method bodies), so an unused `using` does not count and a fully qualified name does.
public class ModuleOrderTests
{
    /// <summary>The engine's modules, lowest first; the setup in namespace Tavu.Engine wires them all.</summary>
    static readonly string[] Order = ["Core", "Net", "Media", "Platform", "UI", "World", "Motion", "Assets", "Automation", "(setup)"];

    static readonly string[] ForbiddenAssemblies = ["Tavu.App", "Tavu.LocalBackend", "Tavu.Protos"];

    /// <summary>
    /// Gives the index in Order, or null for a namespace outside the engine.
    /// Tavu.Engine.World.Anything is cut to World and gives 5, while Tavu.Engine itself gives 9,
    /// the setup. An engine namespace with an unlisted module throws, so a new module must be
    /// placed in Order before the test can pass.
    /// </summary>
    static int? ModuleOf(string ns)
    {
        if (ns == "Tavu.Engine") return Order.Length - 1;
        if (!ns.StartsWith("Tavu.Engine.", StringComparison.Ordinal)) return null;
        var first = ns["Tavu.Engine.".Length..].Split('.')[0];
        var i = Array.IndexOf(Order, first);
        return i < 0 ? throw new InvalidOperationException($"namespace {ns} belongs to no module of the order") : i;
    }

    [Fact]
    public void Each_module_uses_only_the_modules_below_it_and_nothing_of_the_app()
    {
        using var engine = AssemblyDefinition.ReadAssembly(typeof(Core.EngineRuntime).Assembly.Location);
        var problems = new SortedSet<string>();
        foreach (var r in engine.MainModule.AssemblyReferences)
            if (ForbiddenAssemblies.Contains(r.Name)) problems.Add($"the engine references the assembly {r.Name}");

        foreach (var type in engine.MainModule.GetTypes())
        {
            // GetTypes also returns nested types, including the classes generated for lambdas and
            // iterators. Their own namespace is empty in metadata, so without this step their code
            // would be skipped.
            var owner = Outermost(type);
            // The pattern tests for null, not for zero, so Core with index 0 is still checked.
            if (ModuleOf(owner.Namespace) is not { } from) continue;
            foreach (var used in ReferencedTypes(type))
            {
                var target = Outermost(used);
                if (target.Scope is AssemblyNameReference a && ForbiddenAssemblies.Contains(a.Name))
                    problems.Add($"{owner.FullName} uses {target.FullName} of {a.Name}");
                // Uses within a module or of a lower one pass: World (5) may use Media (2), but
                // Media using World is reported. The sorted set keeps a repeated use to one line.
                if (ModuleOf(target.Namespace) is { } to && to > from)
                    problems.Add($"{Order[from]} uses {Order[to]}: {owner.FullName} -> {target.FullName}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    static TypeReference Outermost(TypeReference t)
    {
        while (t.DeclaringType is not null) t = t.DeclaringType;
        return t;
    }

    static IEnumerable<TypeReference> ReferencedTypes(TypeDefinition type)
    {
        // Breaks a type down to the plain named types in it, so a List of Foo arrays yields List
        // and Foo.
        IEnumerable<TypeReference> Expand(TypeReference? t)
        {
            if (t is null) yield break;
            switch (t)
            {
                // A GenericInstanceType is also a TypeSpecification, so it must be matched first;
                // the general case would follow the element type and lose the arguments.
                case GenericInstanceType g:
                    foreach (var x in Expand(g.ElementType)) yield return x;
                    foreach (var a in g.GenericArguments) foreach (var x in Expand(a)) yield return x;
                    break;
                case TypeSpecification s:
                    foreach (var x in Expand(s.ElementType)) yield return x;
                    break;
                case GenericParameter:
                    break;
                default:
                    yield return t;
                    break;
            }
        }
        IEnumerable<TypeReference> Attributes(ICustomAttributeProvider p) =>
            p.HasCustomAttributes ? p.CustomAttributes.Select(a => a.AttributeType) : [];
        // Generic arguments of a call are added separately, because in a call such as Get of Foo
        // the signature may hold just a type parameter and Foo appears nowhere else.
        IEnumerable<TypeReference> Member(MemberReference m) => m switch
        {
            MethodReference mr => Expand(mr.DeclaringType).Concat(Expand(mr.ReturnType))
                .Concat(mr.Parameters.SelectMany(p => Expand(p.ParameterType)))
                .Concat(mr is GenericInstanceMethod gm ? gm.GenericArguments.SelectMany(Expand) : []),
            FieldReference fr => Expand(fr.DeclaringType).Concat(Expand(fr.FieldType)),
            _ => Expand(m.DeclaringType),
        };

        var found = new List<TypeReference>();
        found.AddRange(Expand(type.BaseType));
        found.AddRange(type.Interfaces.SelectMany(i => Expand(i.InterfaceType)));
        found.AddRange(Attributes(type));
        found.AddRange(type.GenericParameters.SelectMany(g => g.Constraints.SelectMany(c => Expand(c.ConstraintType))));
        foreach (var f in type.Fields) { found.AddRange(Expand(f.FieldType)); found.AddRange(Attributes(f)); }
        foreach (var p in type.Properties) { found.AddRange(Expand(p.PropertyType)); found.AddRange(Attributes(p)); }
        foreach (var e in type.Events) found.AddRange(Expand(e.EventType));
        foreach (var m in type.Methods)
        {
            found.AddRange(Member(m));
            found.AddRange(Attributes(m));
            // Abstract and interface methods may have no body; their signatures have already been
            // collected above.
            if (!m.HasBody) continue;
            found.AddRange(m.Body.Variables.SelectMany(v => Expand(v.VariableType)));
            foreach (var ins in m.Body.Instructions)
                switch (ins.Operand)
                {
                    // TypeReference derives from MemberReference, so it has to come first; Member
                    // would look at its declaring type alone, which is null for a top-level type.
                    // Operands such as numbers and strings match neither case.
                    case TypeReference t: found.AddRange(Expand(t)); break;
                    case MemberReference mr: found.AddRange(Member(mr)); break;
                }
        }
        return found;
    }
}
