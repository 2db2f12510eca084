/*
 * Builds a set of "type A uses type B" pairs from a compiled assembly without loading it for
 * execution. Read visits each type definition and passes its base type, signatures, attributes and
 * method bodies to one shared Collector, which gathers names in Found. ReadIl steps through the
 * instruction bytes, with OperandOf telling it how many to skip or read as a token. Found is
 * cleared before each type and turned into pairs after it, so that order must be kept.
 */
using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Knockabout.Game.Tests;

/// <summary>
/// Reads which of an assembly's own types each of its types uses: base type, interfaces, field types,
/// method and property signatures, attributes, locals, and every type, field and method that a method
/// body names. Compiler-made types (routines' state machines, closures) count as their outermost type.
/// Works from the assembly's metadata, so it sees what the compiled code really references.
/// </summary>
public static class LayerReferences
{
    /// <summary>One use of a type by another: the user and the used type's full names.</summary>
    public readonly record struct Use(string From, string To);

    /// <summary>
    /// Returns each pair once, however often the use occurs. The reader and the stream are closed
    /// on return, which is fine because the result holds plain strings.
    /// </summary>
    public static IReadOnlyCollection<Use> Read(string assemblyPath)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        var uses = new HashSet<Use>();
        // Caches the outermost name per definition, so the climb through declaring types is done
        // once for each handle.
        var names = new Dictionary<TypeDefinitionHandle, string>();
        string NameOf(TypeDefinitionHandle h)
        {
            if (names.TryGetValue(h, out var n)) return n;
            // Climbs until a type has no declaring type: a closure nested in A.B gets the name
            // A.B, so its uses are credited to A.B.
            var outer = h;
            while (md.GetTypeDefinition(outer).GetDeclaringType() is { IsNil: false } d) outer = d;
            var t = md.GetTypeDefinition(outer);
            // A type without a namespace gets a name starting with a dot, such as ".Program"; the
            // filter in the loop below relies on this form.
            n = md.GetString(t.Namespace) + "." + md.GetString(t.Name);
            names[h] = n;
            return n;
        }

        var provider = new Collector(md);
        foreach (var th in md.TypeDefinitions)
        {
            var t = md.GetTypeDefinition(th);
            string from = NameOf(th);
            // Skips types with no namespace whose name starts with "<", such as "<Module>", which
            // the compiler makes and no source type declares.
            if (from.StartsWith(".<", StringComparison.Ordinal)) continue;
            // The collector is shared by all types, so without this the uses of the previous type
            // would be credited to this one.
            provider.Found.Clear();

            // Interfaces have no base type; their nil handle is ignored by AddEntity.
            provider.AddEntity(t.BaseType);
            foreach (var ih in t.GetInterfaceImplementations()) provider.AddEntity(md.GetInterfaceImplementation(ih).Interface);
            AddAttributes(md, provider, t.GetCustomAttributes());
            foreach (var fh in t.GetFields())
            {
                var f = md.GetFieldDefinition(fh);
                // The decoded value is dropped here and in the calls below: what counts is that
                // decoding calls the provider, which adds names to Found.
                f.DecodeSignature(provider, null);
                AddAttributes(md, provider, f.GetCustomAttributes());
            }
            foreach (var ph in t.GetProperties())
            {
                var p = md.GetPropertyDefinition(ph);
                p.DecodeSignature(provider, null);
            }
            foreach (var mh in t.GetMethods())
            {
                var m = md.GetMethodDefinition(mh);
                m.DecodeSignature(provider, null);
                AddAttributes(md, provider, m.GetCustomAttributes());
                // An address of zero means there is no IL body, as for abstract and interface
                // methods, so there is nothing to read.
                if (m.RelativeVirtualAddress == 0) continue;
                var body = pe.GetMethodBody(m.RelativeVirtualAddress);
                // A method without locals has a nil signature handle, which cannot be decoded.
                if (!body.LocalSignature.IsNil)
                    md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(provider, null);
                ReadIl(md, provider, body.GetILReader());
            }

            foreach (var to in provider.Found)
                if (to != from) uses.Add(new Use(from, to));
        }
        return uses;
    }

    private static void AddAttributes(MetadataReader md, Collector provider, CustomAttributeHandleCollection attributes)
    {
        // An attribute is stored as a reference to its constructor, and AddEntity turns that into
        // the type declaring it. Types named in the attribute's arguments are not read.
        foreach (var ah in attributes) provider.AddEntity(md.GetCustomAttribute(ah).Constructor);
    }

    // Walks the instructions and takes every metadata token that names a type, field or method.
    private static void ReadIl(MetadataReader md, Collector provider, BlobReader il)
    {
        // Instructions have no separators, so each operand must be consumed at its exact size. One
        // wrong size would make the following bytes be read as opcodes and yield false tokens or
        // run past the end.
        while (il.RemainingBytes > 0)
        {
            int code = il.ReadByte();
            // 0xFE starts a two-byte opcode: the bytes FE 06 become 0xFE06, which keeps them apart
            // from the one-byte opcode 0x06.
            if (code == 0xFE) code = 0xFE00 | il.ReadByte();
            switch (OperandOf(code))
            {
                case Operand.None: break;
                case Operand.Int8: il.ReadByte(); break;
                case Operand.Int16: il.ReadInt16(); break;
                case Operand.Int32: il.ReadInt32(); break;
                case Operand.Int64: il.ReadInt64(); break;
                case Operand.Token:
                    int token = il.ReadInt32();
                    // The token's top byte names the metadata table and the lower three the row:
                    // 0x06000001 is the first method definition.
                    var handle = MetadataTokens.EntityHandle(token);
                    provider.AddEntity(handle);
                    break;
                // A string token points into the user string heap and not to a type or member, so
                // its four bytes are skipped.
                case Operand.String: il.ReadInt32(); break;
                case Operand.Switch:
                    // The operand is a count followed by that many four-byte jump targets: a
                    // switch with 3 cases takes 4 + 12 = 16 bytes. A count of 0 reads nothing
                    // more.
                    int n = il.ReadInt32();
                    for (int i = 0; i < n; i++) il.ReadInt32();
                    break;
            }
        }
    }

    /// <summary>
    /// Names the operand by its shape; String has the size of Token but is kept apart so that it is
    /// not resolved as an entity.
    /// </summary>
    private enum Operand { None, Int8, Int16, Int32, Int64, Token, String, Switch }

    /// <summary>
    /// Maps an opcode to its operand's shape. Whatever is not listed falls to None, such as ret
    /// (0x2A), so an opcode with an operand has to be listed here or the walk loses its place.
    /// </summary>
    private static Operand OperandOf(int code) => code switch
    {
        // Short branches, ldarg.s and friends, ldc.i4.s, unaligned.
        >= 0x0E and <= 0x13 => Operand.Int8,
        0x1F => Operand.Int8,
        >= 0x2B and <= 0x37 => Operand.Int8,
        0xDE => Operand.Int8,
        0xFE12 => Operand.Int8,
        0xFE19 => Operand.Int8,
        // ldarg, starg, ldloc and friends (long forms).
        >= 0xFE09 and <= 0xFE0E => Operand.Int16,
        0x20 => Operand.Int32, // ldc.i4
        0x22 => Operand.Int32, // ldc.r4
        0x21 => Operand.Int64, // ldc.i8
        0x23 => Operand.Int64, // ldc.r8
        >= 0x38 and <= 0x44 => Operand.Int32, // long branches
        0xDD => Operand.Int32, // leave
        0x45 => Operand.Switch,
        0x72 => Operand.String, // ldstr
        0x27 or 0x28 or 0x29 => Operand.Token, // jmp, call, calli
        >= 0x6F and <= 0x71 => Operand.Token, // callvirt, cpobj, ldobj
        >= 0x73 and <= 0x75 => Operand.Token, // newobj, castclass, isinst
        0x79 => Operand.Token, // unbox
        >= 0x7B and <= 0x81 => Operand.Token, // field access, stobj
        0x8C or 0x8D => Operand.Token, // box, newarr
        0x8F => Operand.Token, // ldelema
        0xA3 or 0xA4 or 0xA5 => Operand.Token, // ldelem, stelem, unbox.any
        0xC2 or 0xC6 => Operand.Token, // refanyval, mkrefany
        0xD0 => Operand.Token, // ldtoken
        0xFE06 or 0xFE07 => Operand.Token, // ldftn, ldvirtftn
        0xFE15 or 0xFE16 => Operand.Token, // initobj, constrained.
        0xFE1C => Operand.Token, // sizeof
        _ => Operand.None,
    };

    // Decodes signatures into the assembly's own type names it meets, and resolves entity handles.
    private sealed class Collector(MetadataReader md) : ISignatureTypeProvider<string?, object?>
    {
        /// <summary>
        /// Filled as a side effect of AddEntity and of the provider methods; it holds outermost
        /// names and drops duplicates.
        /// </summary>
        public readonly HashSet<string> Found = new();

        /// <summary>
        /// Reduces a handle to the own types behind it, calling itself for nested references. Kinds
        /// without a case, such as a reference to a type in another assembly, add nothing.
        /// </summary>
        public void AddEntity(EntityHandle h)
        {
            if (h.IsNil) return;
            switch (h.Kind)
            {
                case HandleKind.TypeDefinition:
                    Found.Add(Outer((TypeDefinitionHandle)h));
                    break;
                case HandleKind.TypeSpecification:
                    // A constructed type such as an array or a generic instance; decoding its
                    // signature adds the own types inside it.
                    md.GetTypeSpecification((TypeSpecificationHandle)h).DecodeSignature(this, null);
                    break;
                case HandleKind.FieldDefinition:
                    // A field or method defined here counts as a use of its declaring type; the
                    // types in its signature are not added at this point.
                    Found.Add(Outer(md.GetFieldDefinition((FieldDefinitionHandle)h).GetDeclaringType()));
                    break;
                case HandleKind.MethodDefinition:
                    var m = md.GetMethodDefinition((MethodDefinitionHandle)h);
                    Found.Add(Outer(m.GetDeclaringType()));
                    break;
                case HandleKind.MemberReference:
                    var r = md.GetMemberReference((MemberReferenceHandle)h);
                    // The parent can itself be a constructed type: for a call to List<Own>.Add it
                    // is List<Own>, which adds Own although List lies outside the assembly.
                    AddEntity(r.Parent);
                    // Fields and methods share this handle kind but have different signature
                    // formats, so the kind must be checked before decoding.
                    if (r.GetKind() == MemberReferenceKind.Method) r.DecodeMethodSignature(this, null);
                    else r.DecodeFieldSignature(this, null);
                    break;
                case HandleKind.MethodSpecification:
                    var s = md.GetMethodSpecification((MethodSpecificationHandle)h);
                    // Takes the generic method first and then its type arguments, so a call to
                    // Make<Own>() also records Own.
                    AddEntity(s.Method);
                    s.DecodeSignature(this, null);
                    break;
            }
        }

        /// <summary>
        /// Must give the same text as NameOf in Read, since the two are compared to leave out self
        /// uses.
        /// </summary>
        private string Outer(TypeDefinitionHandle h)
        {
            while (md.GetTypeDefinition(h).GetDeclaringType() is { IsNil: false } d) h = d;
            var t = md.GetTypeDefinition(h);
            return md.GetString(t.Namespace) + "." + md.GetString(t.Name);
        }

        public string? GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            var n = Outer(handle);
            // This is where own types met inside a signature enter the set, however deep they sit
            // in arrays or generics.
            Found.Add(n);
            return n;
        }

        /// <summary>
        /// Types of other assemblies give null and are not recorded, which limits the result to the
        /// assembly's own types.
        /// </summary>
        public string? GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => null;
        public string? GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind)
        {
            reader.GetTypeSpecification(handle).DecodeSignature(this, context);
            return null;
        }
        public string? GetPrimitiveType(PrimitiveTypeCode typeCode) => null;
        /// <summary>
        /// The element was added when it was decoded, so this and the other wrappers below just
        /// pass its name on.
        /// </summary>
        public string? GetSZArrayType(string? elementType) => elementType;
        public string? GetArrayType(string? elementType, ArrayShape shape) => elementType;
        public string? GetByReferenceType(string? elementType) => elementType;
        public string? GetPointerType(string? elementType) => elementType;
        public string? GetPinnedType(string? elementType) => elementType;
        /// <summary>
        /// The arguments need no handling here: each was decoded before this call, and any own type
        /// among them is already in Found.
        /// </summary>
        public string? GetGenericInstantiation(string? genericType, ImmutableArray<string?> typeArguments) => genericType;
        public string? GetGenericMethodParameter(object? context, int index) => null;
        public string? GetGenericTypeParameter(object? context, int index) => null;
        public string? GetFunctionPointerType(MethodSignature<string?> signature) => null;
        public string? GetModifiedType(string? modifier, string? unmodifiedType, bool isRequired) => unmodifiedType;
    }
}
