/*
 * Tests that the compiled game keeps to a table of which source folder may use which. Read opens
 * an assembly and its PDB, and a Walker fills a GameReferences in two steps: PlaceTypes maps
 * top-level types to source files, and CollectReferences gathers the top-level types they name.
 * Against then compares folders with a table and returns the offending references as sorted text.
 * The Walker is also the signature decoder's callback object, so types found inside signatures
 * join those found through handles in one current set. The game's graph is read once and shared by
 * the tests.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Game.Tests;

/// <summary>
/// The folders of src/Game are layers (docs/architecture.md, "Layers"): a folder may use only the folders
/// its row allows. The check reads the compiled game: each type is placed in the folder of its source
/// file (through the portable PDB), and every type it names (base type, interfaces, fields, signatures,
/// attributes, and the types and members its method bodies use) must sit in an allowed folder.
/// </summary>
public sealed class LayerDirectionTests
{
    /// <summary>Which folders each first-level folder of src/Game may use (besides itself).</summary>
    internal static readonly Dictionary<string, string[]> Uses = new()
    {
        ["core"] = Array.Empty<string>(),
        ["server"] = new[] { "core" },
        ["board"] = new[] { "core", "server", "ads" },
        ["ads"] = new[] { "core", "server" },
        ["rewards"] = new[] { "core", "server", "board", "ads" },
        ["platform"] = new[] { "core", "server", "ads" },
        ["shell"] = new[] { "core", "server", "board", "ads", "rewards", "platform" },
    };

    /// <summary>
    /// References against the table that are known and not mended yet, as "file -> referenced type", each
    /// with its reason. Keep it short: an entry here is a debt, not a rule.
    /// </summary>
    private static readonly HashSet<string> Known = new(StringComparer.Ordinal)
    {
    };

    [Fact]
    public void Every_folder_uses_only_the_folders_below_it()
    {
        var graph = GameReferences.Load();
        // Entries of Known are matched against the whole line, with the folder in brackets at its
        // end: "a/X.cs -> N.Y (b)".
        var wrong = graph.Against(Uses).Where(r => !Known.Contains(r)).ToList();
        Assert.True(wrong.Count == 0, "References against the layer table:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void Every_game_type_has_a_folder_and_every_folder_a_row()
    {
        var graph = GameReferences.Load();
        // A type lands in Unplaced when no source file under the root was found for it; without
        // this check Against would pass over its references in silence.
        Assert.Empty(graph.Unplaced);
        Assert.All(graph.Folders, f => Assert.True(Uses.ContainsKey(f), $"folder \"{f}\" has no row in the layer table"));
    }

    /// <summary>
    /// A small tree of its own (tests/Game.Tests/Support/LayerFixture): a file in "low" names a type of
    /// "high" in each way a reference can be made, and the check must see every one.
    /// </summary>
    [Fact]
    public void Every_kind_of_reference_to_a_folder_above_is_found()
    {
        // Reads this test assembly itself. Its types outside the fixture folder get no file, so
        // Against leaves them out.
        var fixture = GameReferences.Read(typeof(LayerDirectionTests).Assembly.Location, "/tests/Game.Tests/Support/LayerFixture/");
        var table = new Dictionary<string, string[]> { ["low"] = Array.Empty<string>(), ["high"] = new[] { "low" } };
        var named = new[]
        {
            "HighBase", "IHighInterface", "HighAttribute", "HighField", "HighCall", "HighCallInLambda",
            "HighGenericArgument", "HighSignature", "HighLocal", "HighCast",
        };
        // Compares the full sequence, so a missing reference and an unexpected one both fail.
        // Against sorts ordinally, hence the ordinal order here.
        Assert.Equal(
            named.Select(t => $"low/References.cs -> Game.Tests.LayerFixture.{t} (high)").Order(StringComparer.Ordinal),
            fixture.Against(table));
    }

    [Fact]
    public void The_known_list_holds_only_references_that_are_still_there()
    {
        // An entry also goes stale when the table comes to allow the reference, since Against then
        // no longer lists it.
        var found = GameReferences.Load().Against(Uses).ToHashSet(StringComparer.Ordinal);
        Assert.All(Known, k => Assert.True(found.Contains(k), "no longer found, take it off the known list: " + k));
    }
}

/// <summary>
/// The references between the types of an assembly whose source sits under one folder, read from the
/// assembly and its portable PDB: GameMain.dll and src/Game by default.
/// </summary>
internal sealed class GameReferences
{
    /// <summary>
    /// MergeSystem serves to locate the game's assembly. Lazy runs Read once, and if that throws,
    /// later calls get the same exception.
    /// </summary>
    private static readonly Lazy<GameReferences> Loaded = new(() => Read(typeof(GameMain.MergeSystem).Assembly.Location, "/src/Game/"));

    /// <summary>Source file (relative to src/Game) of each top-level type.</summary>
    private readonly Dictionary<TypeDefinitionHandle, string> fileOf = new();
    /// <summary>
    /// Filled for top-level types with or without a file, so a name can be looked up for any type
    /// in uses.
    /// </summary>
    private readonly Dictionary<TypeDefinitionHandle, string> nameOf = new();

    /// <summary>Top-level type -> the top-level types it names.</summary>
    private readonly Dictionary<TypeDefinitionHandle, HashSet<TypeDefinitionHandle>> uses = new();

    /// <summary>
    /// Full names of top-level types with no source file under the root, leaving out names that
    /// begin with '&lt;'.
    /// </summary>
    public List<string> Unplaced { get; } = new();

    public IEnumerable<string> Folders => fileOf.Values.Select(FolderOf).Distinct();

    public static GameReferences Load() => Loaded.Value;

    /// <summary>
    /// A file directly in the root has no folder part, so its own name comes back, and the layer
    /// table has no row for that.
    /// </summary>
    public static string FolderOf(string file) => file.Split('/')[0];

    /// <summary>Every reference against the table, as "file -> referenced type (folder)", sorted.</summary>
    public IEnumerable<string> Against(IReadOnlyDictionary<string, string[]> table)
    {
        // The set folds repeated references from one file to one type into a single line.
        var lines = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (from, targets) in uses)
        {
            // References from a type without a file are left out, as are those to one further
            // down.
            if (!fileOf.TryGetValue(from, out var file)) continue;
            var folder = FolderOf(file);
            // A folder without a row may use only itself.
            var allowed = table.GetValueOrDefault(folder) ?? Array.Empty<string>();
            foreach (var to in targets)
            {
                if (!fileOf.TryGetValue(to, out var toFile)) continue;
                var toFolder = FolderOf(toFile);
                if (toFolder == folder || allowed.Contains(toFolder)) continue;
                lines.Add($"{file} -> {nameOf[to]} ({toFolder})");
            }
        }
        return lines;
    }

    /// <summary>The types of <paramref name="assemblyPath"/> whose source files sit under the folder <paramref name="root"/> ("/src/Game/").</summary>
    public static GameReferences Read(string assemblyPath, string root)
    {
        // The portable PDB must lie beside the assembly under the same base name; if it is
        // missing, OpenRead throws.
        var pdbPath = Path.ChangeExtension(assemblyPath, ".pdb");
        using var pe = new PEReader(File.OpenRead(assemblyPath));
        using var pdbProvider = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(pdbPath));
        // Both readers work on memory owned by the objects above, so the walk has to finish inside
        // this method. The result keeps strings and handles; a handle is a row number and has
        // meaning for this assembly's metadata alone.
        var md = pe.GetMetadataReader();
        var pdb = pdbProvider.GetMetadataReader();
        var result = new GameReferences();
        var walker = new Walker(md, pe, result);
        walker.PlaceTypes(pdb, root);
        walker.CollectReferences();
        return result;
    }

    /// <summary>Reads one assembly: places its types in files, then gathers what each names.</summary>
    private sealed class Walker : ISignatureTypeProvider<object?, object?>
    {
        private static readonly Guid TypeDefinitionDocuments = new("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");
        /// <summary>
        /// Keyed by the signed 16-bit value: two-byte opcodes start with 0xFE and so have negative
        /// keys, such as -511 for ceq (0xFE01).
        /// </summary>
        private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
            .GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (OpCode)f.GetValue(null)!)
            .ToDictionary(o => o.Value);

        private readonly MetadataReader md;
        private readonly PEReader pe;
        private readonly GameReferences result;
        /// <summary>
        /// The set now being filled. CollectReferences points it at the entry of the type it is on,
        /// and Add and GetTypeFromDefinition write to it.
        /// </summary>
        private HashSet<TypeDefinitionHandle> current = new();

        public Walker(MetadataReader md, PEReader pe, GameReferences result)
        {
            this.md = md;
            this.pe = pe;
            this.result = result;
        }

        /// <summary>The top-level type that holds a (possibly nested, possibly compiler-made) type.</summary>
        private TypeDefinitionHandle Outermost(TypeDefinitionHandle handle)
        {
            // Climbs until a type has no declaring type: for a lambda's closure class inside a
            // class A it ends at A, so the lambda's references count as A's.
            while (true)
            {
                var declaring = md.GetTypeDefinition(handle).GetDeclaringType();
                if (declaring.IsNil) return handle;
                handle = declaring;
            }
        }

        /// <summary>
        /// A type in the global namespace gets its bare name. Nested types carry no namespace in
        /// metadata, so pass a top-level handle.
        /// </summary>
        private string FullName(TypeDefinitionHandle handle)
        {
            var type = md.GetTypeDefinition(handle);
            var ns = md.GetString(type.Namespace);
            var name = md.GetString(type.Name);
            return ns.Length == 0 ? name : ns + "." + name;
        }

        /// <summary>
        /// Three passes, in which the first file found for a type stands: method bodies, then the
        /// documents listed on the type, then a sweep that names the types and reports those left
        /// without a file.
        /// </summary>
        public void PlaceTypes(MetadataReader pdb, string srcGame)
        {
            string? Relative(DocumentHandle doc)
            {
                if (doc.IsNil) return null;
                var path = pdb.GetString(pdb.GetDocument(doc).Name).Replace('\\', '/');
                // The last match counts, so a checkout that itself lies below a folder of that
                // name still works: with "/src/Game/", the path
                // "/src/Game/w/src/Game/board/UI/A.cs" gives "board/UI/A.cs".
                var at = path.LastIndexOf(srcGame, StringComparison.Ordinal);
                if (at < 0) return null;
                var relative = path[(at + srcGame.Length)..];
                // Files generated under obj place no type.
                return relative.StartsWith("obj/", StringComparison.Ordinal) ? null : relative;
            }

            // Types with method bodies: the document of their methods (a partial type's files share a folder).
            foreach (var typeHandle in md.TypeDefinitions)
            {
                var top = Outermost(typeHandle);
                if (result.fileOf.ContainsKey(top)) continue;
                foreach (var method in md.GetTypeDefinition(typeHandle).GetMethods())
                {
                    // The document is nil for a method without a body or with code from several
                    // files. Relative turns that into null, and the search goes on to the next
                    // method.
                    var file = Relative(pdb.GetMethodDebugInformation(method.ToDebugInformationHandle()).Document);
                    if (file == null) continue;
                    result.fileOf[top] = file;
                    break;
                }
            }

            // Types without method bodies (interfaces, enums, delegates, plain records of fields): the
            // compiler lists their documents on the type.
            foreach (var cdiHandle in pdb.CustomDebugInformation)
            {
                var cdi = pdb.GetCustomDebugInformation(cdiHandle);
                // The table mixes kinds of record with different parents; the parent's kind is
                // tested because the cast below needs a type definition.
                if (cdi.Parent.Kind != HandleKind.TypeDefinition || pdb.GetGuid(cdi.Kind) != TypeDefinitionDocuments) continue;
                var top = Outermost((TypeDefinitionHandle)cdi.Parent);
                if (result.fileOf.ContainsKey(top)) continue;
                var blob = pdb.GetBlobReader(cdi.Value);
                // The blob is a run of compressed integers, each the row number of a document; the
                // first one under the root decides.
                while (blob.RemainingBytes > 0)
                {
                    var file = Relative(MetadataTokens.DocumentHandle(blob.ReadCompressedInteger()));
                    if (file == null) continue;
                    result.fileOf[top] = file;
                    break;
                }
            }

            foreach (var typeHandle in md.TypeDefinitions)
            {
                // Nested types are covered by their outermost type.
                if (!md.GetTypeDefinition(typeHandle).GetDeclaringType().IsNil) continue;
                result.nameOf[typeHandle] = FullName(typeHandle);
                if (result.fileOf.ContainsKey(typeHandle)) continue;
                var name = md.GetString(md.GetTypeDefinition(typeHandle).Name);
                // Compiler-made top-level types (<Module>, <PrivateImplementationDetails>, ...) have no file.
                if (name.StartsWith('<')) continue;
                result.Unplaced.Add(result.nameOf[typeHandle]);
            }
        }

        public void CollectReferences()
        {
            foreach (var typeHandle in md.TypeDefinitions)
            {
                var top = Outermost(typeHandle);
                // A type and the types nested in it share one set, which may already exist when
                // the loop comes to the second of them.
                if (!result.uses.TryGetValue(top, out current!)) result.uses[top] = current = new();
                var type = md.GetTypeDefinition(typeHandle);
                // Nil for interfaces, which Add ignores.
                Add(type.BaseType);
                foreach (var i in type.GetInterfaceImplementations()) Add(md.GetInterfaceImplementation(i).Interface);
                foreach (var p in type.GetGenericParameters()) Constraints(p);
                Attributes(type.GetCustomAttributes());
                foreach (var f in type.GetFields())
                {
                    var field = md.GetFieldDefinition(f);
                    // The decoded value is dropped: what counts is that the decoder calls
                    // GetTypeFromDefinition for the types it meets.
                    field.DecodeSignature(this, null);
                    Attributes(field.GetCustomAttributes());
                }
                foreach (var p in type.GetProperties())
                {
                    var property = md.GetPropertyDefinition(p);
                    property.DecodeSignature(this, null);
                    Attributes(property.GetCustomAttributes());
                }
                foreach (var e in type.GetEvents()) Add(md.GetEventDefinition(e).Type);
                foreach (var m in type.GetMethods()) Method(md.GetMethodDefinition(m));
            }
        }

        private void Constraints(GenericParameterHandle handle)
        {
            foreach (var c in md.GetGenericParameter(handle).GetConstraints()) Add(md.GetGenericParameterConstraint(c).Type);
        }

        private void Attributes(CustomAttributeHandleCollection attributes)
        {
            // Metadata names an attribute by its constructor, from which Add gets to the attribute
            // type.
            foreach (var a in attributes) Add(md.GetCustomAttribute(a).Constructor);
        }

        private void Method(MethodDefinition method)
        {
            method.DecodeSignature(this, null);
            Attributes(method.GetCustomAttributes());
            foreach (var p in method.GetGenericParameters()) Constraints(p);
            foreach (var p in method.GetParameters()) Attributes(md.GetParameter(p).GetCustomAttributes());
            // Abstract and extern methods have address 0 and no body to read.
            if (method.RelativeVirtualAddress == 0) return;
            var body = pe.GetMethodBody(method.RelativeVirtualAddress);
            if (!body.LocalSignature.IsNil) md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(this, null);
            // CatchType is nil for finally, fault and filter clauses, which Add ignores.
            foreach (var region in body.ExceptionRegions) Add(region.CatchType);
            Il(body.GetILReader());
        }

        private void Il(BlobReader il)
        {
            // Steps through the instructions by exact operand size. With one byte too many or too
            // few, the bytes after it would be read as the wrong opcodes.
            while (il.RemainingBytes > 0)
            {
                short value = il.ReadByte();
                // Builds the same negative key as the table: 0xFE then 0x01 gives 0xFE01, or -511.
                if (value == 0xFE) value = unchecked((short)(0xFE00 | il.ReadByte()));
                // Without the opcode its operand size is unknown, so the walk cannot go on.
                if (!OpCodesByValue.TryGetValue(value, out var op)) throw new InvalidOperationException($"Unknown IL opcode {value:X}");
                switch (op.OperandType)
                {
                    case OperandType.InlineNone: break;
                    case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: il.ReadByte(); break;
                    case OperandType.InlineVar: il.ReadInt16(); break;
                    case OperandType.InlineI or OperandType.InlineBrTarget or OperandType.InlineString or OperandType.ShortInlineR: il.ReadInt32(); break;
                    case OperandType.InlineI8 or OperandType.InlineR: il.ReadInt64(); break;
                    case OperandType.InlineSwitch:
                        var targets = il.ReadInt32();
                        // A count, then that many four-byte offsets: three targets skip 12 bytes.
                        il.Offset += 4 * targets;
                        break;
                    case OperandType.InlineSig:
                        var sig = (StandaloneSignatureHandle)MetadataTokens.EntityHandle(il.ReadInt32());
                        md.GetStandaloneSignature(sig).DecodeMethodSignature(this, null);
                        break;
                    default: // InlineField, InlineMethod, InlineTok, InlineType
                        // A token's top byte picks the table and the rest the row: 0x02000005 is
                        // row 5 of the type definitions. Add sorts out the kind.
                        Add(MetadataTokens.EntityHandle(il.ReadInt32()));
                        break;
                }
            }
        }

        /// <summary>Records the game types a handle names: a type, a member's owner and its signature.</summary>
        private void Add(EntityHandle handle)
        {
            if (handle.IsNil) return;
            // Kinds without a case are skipped; among them is TypeReference, which names a type of
            // another assembly.
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition:
                    current.Add(Outermost((TypeDefinitionHandle)handle));
                    break;
                case HandleKind.TypeSpecification:
                    // Constructed types such as arrays and generic instances; the decoder reports
                    // their parts through the callbacks below.
                    md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(this, null);
                    break;
                case HandleKind.MethodDefinition:
                    // Counts for the declaring type alone; the method's own signature is recorded
                    // for that type when Method reaches it.
                    Add(md.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType());
                    break;
                case HandleKind.FieldDefinition:
                    Add(md.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType());
                    break;
                case HandleKind.MemberReference:
                    var member = md.GetMemberReference((MemberReferenceHandle)handle);
                    // Covers members of generic instances as well as of other assemblies, so both
                    // the owner's type arguments and the signature may name types to record.
                    Add(member.Parent);
                    if (member.GetKind() == MemberReferenceKind.Method) member.DecodeMethodSignature(this, null);
                    else member.DecodeFieldSignature(this, null);
                    break;
                case HandleKind.MethodSpecification:
                    var instantiation = md.GetMethodSpecification((MethodSpecificationHandle)handle);
                    // A generic method with its type arguments: the method leads to its owner, the
                    // signature to the arguments.
                    Add(instantiation.Method);
                    instantiation.DecodeSignature(this, null);
                    break;
            }
        }

        public object? GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            // This is where signature decoding records a type. The null result is enough, since no
            // caller reads it.
            current.Add(Outermost(handle));
            return null;
        }

        public object? GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => null;
        public object? GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind)
            => reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
        public object? GetArrayType(object? elementType, ArrayShape shape) => null;
        public object? GetByReferenceType(object? elementType) => null;
        public object? GetFunctionPointerType(MethodSignature<object?> signature) => null;
        /// <summary>
        /// The decoder visits the type and its arguments before this call, so in a list of X, X is
        /// already recorded and nothing is left to do.
        /// </summary>
        public object? GetGenericInstantiation(object? genericType, ImmutableArray<object?> typeArguments) => null;
        public object? GetGenericMethodParameter(object? genericContext, int index) => null;
        public object? GetGenericTypeParameter(object? genericContext, int index) => null;
        public object? GetModifiedType(object? modifier, object? unmodifiedType, bool isRequired) => null;
        public object? GetPinnedType(object? elementType) => null;
        public object? GetPointerType(object? elementType) => null;
        public object? GetPrimitiveType(PrimitiveTypeCode typeCode) => null;
        public object? GetSZArrayType(object? elementType) => null;
    }
}
