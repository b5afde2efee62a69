/*
 * Builds a directed graph of which namespaces use which, and finds the cycles in it. Of opens the
 * compiled assembly and has Reader walk its type definitions; WithUsings returns an enlarged copy
 * with edges taken from source text; FromEdges makes a graph by hand. Cycles and MutualPairs only
 * read Uses, and MutualPairs lists each pair once, with the ordinally smaller name first. Reader
 * works by side effect: decoding a signature calls back into it, and the types met are put into a
 * set that Read turns into edges.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Moonpath.Tests.Architecture;

/// <summary>
/// Which of an assembly's namespaces use which, read from the compiled assembly itself: base
/// types and interfaces, field and method signatures, and every type, method and field a method
/// body names. Closures and other nested types count for the type they are nested in.
/// </summary>
public sealed class NamespaceGraph
{
    /// <summary>For each namespace, the others it uses, with one type of each side that shows it.</summary>
    public IReadOnlyDictionary<string, IReadOnlyDictionary<string, (string From, string To)>> Uses { get; }

    /// <summary>
    /// Only the outer dictionary is copied; the inner ones are shared, so a caller must not change
    /// them after handing them over. The cast is needed because a read-only dictionary's value type
    /// does not convert implicitly.
    /// </summary>
    NamespaceGraph(Dictionary<string, Dictionary<string, (string, string)>> uses)
        => Uses = uses.ToDictionary(p => p.Key, p => (IReadOnlyDictionary<string, (string, string)>)p.Value);

    /// <summary>A graph given by its edges, each with the pair of types that shows it.</summary>
    internal static NamespaceGraph FromEdges(params (string From, string To)[] edges)
    {
        // The type names are made up from the namespaces: ("A", "B") is shown by AType and BType.
        // A namespace that is only a target gets no key of its own in the outer dictionary.
        var uses = new Dictionary<string, Dictionary<string, (string, string)>>(StringComparer.Ordinal);
        foreach (var (from, to) in edges)
        {
            if (!uses.TryGetValue(from, out var e)) uses[from] = e = new(StringComparer.Ordinal);
            e[to] = (from + "Type", to + "Type");
        }
        return new NamespaceGraph(uses);
    }

    /// <summary>
    /// The file and the PE reader must stay open until Read returns, because method bodies are
    /// fetched from them along the way. The finished graph holds only strings and outlives both.
    /// </summary>
    public static NamespaceGraph Of(Assembly assembly)
    {
        using var file = File.OpenRead(assembly.Location);
        using var pe = new PEReader(file);
        return new Reader(pe.GetMetadataReader(), pe).Read();
    }

    /// <summary>The graph with the namespaces each source file under <paramref name="folder"/> asks
    /// for by <c>using</c> added: constants are copied into the code that uses them, so only the
    /// source shows that dependency.</summary>
    public NamespaceGraph WithUsings(string folder)
    {
        // Both levels are copied, so the edges added below do not reach this graph.
        var uses = Uses.ToDictionary(p => p.Key, p => p.Value.ToDictionary(e => e.Key, e => e.Value, StringComparer.Ordinal), StringComparer.Ordinal);
        // Only namespaces that already stand on one side of an edge count, which keeps System and
        // library namespaces out.
        var known = uses.Keys.Concat(uses.Values.SelectMany(e => e.Keys)).ToHashSet(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories))
        {
            // The obj folder holds files generated by the build, not the game's own source.
            if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            var lines = File.ReadAllLines(file);
            // Takes the first line that starts with the keyword, so "namespace Moonpath.Board;"
            // gives "Moonpath.Board". A file without such a line is skipped.
            string? ns = lines.Where(l => l.StartsWith("namespace ", StringComparison.Ordinal)).Select(l => l["namespace ".Length..].TrimEnd(';', ' ')).FirstOrDefault();
            if (ns == null || !known.Contains(ns)) continue;
            // An equals sign marks an alias, which is left out. A "using static" line passes this
            // filter but leaves "static ..." as its name, which is not a known namespace and is
            // dropped below.
            foreach (var l in lines.Where(l => l.StartsWith("using ", StringComparison.Ordinal) && !l.Contains('=')))
            {
                string used = l["using ".Length..].TrimEnd(';', ' ');
                if (used == ns || !known.Contains(used)) continue;
                if (!uses.TryGetValue(ns, out var e)) uses[ns] = e = new(StringComparer.Ordinal);
                // An edge found in the assembly keeps its pair of types; only a new edge is shown
                // by the file name and its using line.
                e.TryAdd(used, (Path.GetFileName(file), "using " + used));
            }
        }
        return new NamespaceGraph(uses);
    }

    /// <summary>The groups of namespaces that use one another round a cycle, each sorted, largest first.</summary>
    public List<List<string>> Cycles()
    {
        // Tarjan's strongly connected components.
        var index = new Dictionary<string, int>();
        // While index holds the order of visiting, low holds the smallest index found to be
        // reachable from a namespace through those still on the stack.
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        // Mirrors the stack, so that membership can be asked without searching it.
        var onStack = new HashSet<string>();
        var found = new List<List<string>>();
        int next = 0;
        void Visit(string v)
        {
            index[v] = low[v] = next++;
            stack.Push(v);
            onStack.Add(v);
            // A namespace that is only used, and uses none itself, has no key in Uses and is
            // treated as having no edges.
            foreach (var w in Uses.TryGetValue(v, out var edges) ? edges.Keys : [])
            {
                // A visited namespace that has left the stack belongs to a finished group and must
                // not lower low[v], or separate groups would run together.
                if (!index.ContainsKey(w))
                {
                    Visit(w);
                    low[v] = Math.Min(low[v], low[w]);
                }
                else if (onStack.Contains(w)) low[v] = Math.Min(low[v], index[w]);
            }
            // A low below the index means that v reaches an earlier namespace, whose visit will
            // collect the group. For A → B → C → A the indexes are 0, 1 and 2; C's low becomes 0,
            // then B's, and only A, where both are 0, goes on.
            if (low[v] != index[v]) return;
            var group = new List<string>();
            string x;
            // Everything above v on the stack belongs to its group, so popping stops at v itself.
            do
            {
                x = stack.Pop();
                onStack.Remove(x);
                group.Add(x);
            } while (x != v);
            // A namespace alone in its group is on no cycle with others.
            if (group.Count > 1) found.Add(group.OrderBy(n => n, StringComparer.Ordinal).ToList());
        }
        // Targets are visited as well as sources, and in ordinal order, so the result does not
        // depend on the order of the dictionaries.
        foreach (var v in Uses.Keys.Concat(Uses.Values.SelectMany(e => e.Keys)).Distinct().OrderBy(n => n, StringComparer.Ordinal))
            if (!index.ContainsKey(v)) Visit(v);
        // The sort is stable: groups of equal size stay in the order they were found.
        return found.OrderByDescending(g => g.Count).ToList();
    }

    /// <summary>The pairs of namespaces that use each other directly.</summary>
    public List<(string A, string B)> MutualPairs()
        => Uses.SelectMany(p => p.Value.Keys.Where(b => string.CompareOrdinal(p.Key, b) < 0 && Uses.TryGetValue(b, out var back) && back.ContainsKey(p.Key))
            .Select(b => (p.Key, b))).OrderBy(p => p.Key).ThenBy(p => p.b).ToList();

    /// <summary>
    /// Walks one assembly's metadata and is also the provider that the signature decoders call
    /// back. The bool results carry no meaning; what counts is that m_Found fills while decoding
    /// runs.
    /// </summary>
    sealed class Reader(MetadataReader md, PEReader pe) : ISignatureTypeProvider<bool, object?>
    {
        /// <summary>
        /// Tells by opcode value what kind of operand follows, which Body needs to step over the
        /// operands. Two-byte opcodes have negative keys, since their values start with 0xFE.
        /// </summary>
        static readonly Dictionary<short, OperandType> s_Operands = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value, o => o.OperandType);

        /// <summary>
        /// Types of this assembly that the type being read refers to. Read clears it before each
        /// type, and it may hold the type itself.
        /// </summary>
        readonly HashSet<TypeDefinitionHandle> m_Found = new();
        readonly Dictionary<string, Dictionary<string, (string, string)>> m_Uses = new(StringComparer.Ordinal);

        public NamespaceGraph Read()
        {
            foreach (var handle in md.TypeDefinitions)
            {
                // A nested type has an empty namespace in the metadata, so both ends of an edge
                // are taken from the outermost type.
                var outer = Outermost(handle);
                string from = md.GetString(md.GetTypeDefinition(outer).Namespace);
                // Types outside any namespace, such as the compiler's <Module>, are no source of
                // edges.
                if (from.Length == 0) continue;
                m_Found.Clear();
                Collect(handle);
                foreach (var target in m_Found)
                {
                    var to = Outermost(target);
                    string ns = md.GetString(md.GetTypeDefinition(to).Namespace);
                    if (ns.Length == 0 || ns == from) continue;
                    if (!m_Uses.TryGetValue(from, out var edges)) m_Uses[from] = edges = new(StringComparer.Ordinal);
                    // The first pair found stays as the example for this edge.
                    edges.TryAdd(ns, (Name(outer), Name(to)));
                }
            }
            return new NamespaceGraph(m_Uses);
        }

        string Name(TypeDefinitionHandle h) => md.GetString(md.GetTypeDefinition(h).Name);

        TypeDefinitionHandle Outermost(TypeDefinitionHandle h)
        {
            // Climbs one declaring type at a time: for C nested in B nested in A it returns A, and
            // for a type that is not nested it returns the type itself.
            for (var d = md.GetTypeDefinition(h).GetDeclaringType(); !d.IsNil; d = md.GetTypeDefinition(h).GetDeclaringType()) h = d;
            return h;
        }

        void Collect(TypeDefinitionHandle handle)
        {
            var type = md.GetTypeDefinition(handle);
            // Nil for an interface, which Entity ignores.
            Entity(type.BaseType);
            foreach (var i in type.GetInterfaceImplementations()) Entity(md.GetInterfaceImplementation(i).Interface);
            // The decoded value is dropped here and below; the call is made for the callbacks that
            // record types.
            foreach (var f in type.GetFields()) md.GetFieldDefinition(f).DecodeSignature(this, null);
            foreach (var m in type.GetMethods())
            {
                var method = md.GetMethodDefinition(m);
                method.DecodeSignature(this, null);
                // A zero address means the method has no body to read, as with abstract and
                // interface methods.
                if (method.RelativeVirtualAddress != 0) Body(pe.GetMethodBody(method.RelativeVirtualAddress));
            }
        }

        void Body(MethodBodyBlock body)
        {
            // Types of local variables count as used too; a body without locals has a nil
            // signature.
            if (!body.LocalSignature.IsNil)
                md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(this, null);
            var il = body.GetILReader();
            while (il.RemainingBytes > 0)
            {
                short code = il.ReadByte();
                // 0xFE introduces a two-byte opcode. The bytes FE 01 become 0xFE01, which as a
                // short is -511, the form in which the table holds its keys; the value does not
                // fit a positive short, hence unchecked.
                if (code == 0xFE) code = unchecked((short)(0xFE00 | il.ReadByte()));
                // Each operand must be passed by its exact size, or the bytes after it would be
                // read as opcodes.
                switch (s_Operands[code])
                {
                    case OperandType.InlineNone: break;
                    case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: il.Offset += 1; break;
                    case OperandType.InlineVar: il.Offset += 2; break;
                    case OperandType.InlineI8 or OperandType.InlineR: il.Offset += 8; break;
                    case OperandType.InlineSwitch:
                        // A count comes first, then four bytes for each target: with 3 targets, 12
                        // bytes are skipped after the count.
                        int targets = il.ReadInt32();
                        il.Offset += 4 * targets;
                        break;
                    case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                        Entity(MetadataTokens.EntityHandle(il.ReadInt32()));
                        break;
                    // The remaining kinds, such as long branches, 32-bit numbers and string
                    // tokens, take four bytes and name no type that is followed here.
                    default: il.Offset += 4; break;
                }
            }
        }

        void Entity(EntityHandle h)
        {
            if (h.IsNil) return;
            // A reference to a type of another assembly has no case and adds nothing. A field or
            // method counts for the type that declares it.
            switch (h.Kind)
            {
                case HandleKind.TypeDefinition: m_Found.Add((TypeDefinitionHandle)h); break;
                // Constructed types such as arrays and generic instances: decoding List<Foo>
                // records Foo if it is defined in this assembly.
                case HandleKind.TypeSpecification: md.GetTypeSpecification((TypeSpecificationHandle)h).DecodeSignature(this, null); break;
                case HandleKind.FieldDefinition: m_Found.Add(md.GetFieldDefinition((FieldDefinitionHandle)h).GetDeclaringType()); break;
                case HandleKind.MethodDefinition: m_Found.Add(md.GetMethodDefinition((MethodDefinitionHandle)h).GetDeclaringType()); break;
                case HandleKind.MemberReference:
                    var member = md.GetMemberReference((MemberReferenceHandle)h);
                    // The parent can itself be a constructed generic type of this assembly, so it
                    // goes through Entity again.
                    Entity(member.Parent);
                    if (member.GetKind() == MemberReferenceKind.Method) member.DecodeMethodSignature(this, null);
                    else member.DecodeFieldSignature(this, null);
                    break;
                case HandleKind.MethodSpecification:
                    var spec = md.GetMethodSpecification((MethodSpecificationHandle)h);
                    // For a generic call such as M<Foo>() both the method's declaring type and the
                    // type argument Foo are recorded.
                    Entity(spec.Method);
                    spec.DecodeSignature(this, null);
                    break;
            }
        }

        /// <summary>
        /// The callback through which decoding records a type; the result only says whether it was
        /// new, and is not used.
        /// </summary>
        public bool GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => m_Found.Add(handle);
        public bool GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => false;
        public bool GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind)
        {
            // A specification inside a signature is decoded in turn, so that its own types are
            // recorded.
            reader.GetTypeSpecification(handle).DecodeSignature(this, context);
            return false;
        }
        /// <summary>
        /// The callbacks from here on only combine parts that were decoded, and so recorded, before
        /// them.
        /// </summary>
        public bool GetPrimitiveType(PrimitiveTypeCode typeCode) => false;
        public bool GetSZArrayType(bool elementType) => false;
        public bool GetArrayType(bool elementType, ArrayShape shape) => false;
        public bool GetByReferenceType(bool elementType) => false;
        public bool GetPointerType(bool elementType) => false;
        public bool GetPinnedType(bool elementType) => false;
        public bool GetGenericInstantiation(bool genericType, ImmutableArray<bool> typeArguments) => false;
        public bool GetGenericMethodParameter(object? context, int index) => false;
        public bool GetGenericTypeParameter(object? context, int index) => false;
        public bool GetFunctionPointerType(MethodSignature<bool> signature) => false;
        public bool GetModifiedType(bool modifier, bool unmodifiedType, bool isRequired) => false;
    }
}
