using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Hakem.Tests.Foundation;

/// <summary>
/// Which namespaces the types of each namespace of a built assembly use, read from its compiled
/// metadata: base types and interfaces, fields, signatures, attributes, generic constraints,
/// locals and every type, method and field a method body names. What the compiler resolved is
/// what counts, however the source spelled it (a partial name, an alias, a using static).
/// Nested and compiler-made types count as their outermost type's namespace.
/// </summary>
internal sealed class TypeReferences
{
    /// <summary>For each namespace that uses another: the namespaces it uses, each with the (outermost) types of its that do.</summary>
    public Dictionary<string, Dictionary<string, SortedSet<string>>> Uses { get; } = [];

    /// <summary>The names of the assemblies this one references.</summary>
    public List<string> Assemblies { get; } = [];

    public static TypeReferences Read(string path)
    {
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        var refs = new TypeReferences();
        new Walker(pe, refs).Run();
        return refs;
    }

    sealed class Walker(PEReader pe, TypeReferences into)
    {
        readonly MetadataReader md = pe.GetMetadataReader();
        readonly Names names = new();
        string user = "", userType = "";

        public void Run()
        {
            names.Owner = this;
            foreach (var a in md.AssemblyReferences) into.Assemblies.Add(md.GetString(md.GetAssemblyReference(a).Name));
            foreach (var h in md.TypeDefinitions)
            {
                var t = md.GetTypeDefinition(h);
                (user, userType) = (Namespace(h), md.GetString(Outermost(h).Name));
                if (user.Length == 0) continue;
                Type(t.BaseType);
                foreach (var i in t.GetInterfaceImplementations()) Type(md.GetInterfaceImplementation(i).Interface);
                Attributes(t.GetCustomAttributes());
                Generic(t.GetGenericParameters());
                foreach (var f in t.GetFields())
                {
                    var field = md.GetFieldDefinition(f);
                    Add(field.DecodeSignature(names, null));
                    Attributes(field.GetCustomAttributes());
                }
                foreach (var p in t.GetProperties()) Attributes(md.GetPropertyDefinition(p).GetCustomAttributes());
                foreach (var e in t.GetEvents()) Type(md.GetEventDefinition(e).Type);
                foreach (var m in t.GetMethods()) Method(md.GetMethodDefinition(m));
            }
        }

        void Method(MethodDefinition m)
        {
            var sig = m.DecodeSignature(names, null);
            Add(sig.ReturnType);
            foreach (var p in sig.ParameterTypes) Add(p);
            Attributes(m.GetCustomAttributes());
            foreach (var p in m.GetParameters()) Attributes(md.GetParameter(p).GetCustomAttributes());
            Generic(m.GetGenericParameters());
            if (m.RelativeVirtualAddress == 0) return;
            var body = pe.GetMethodBody(m.RelativeVirtualAddress);
            if (!body.LocalSignature.IsNil)
                foreach (var l in md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(names, null)) Add(l);
            foreach (var r in body.ExceptionRegions) if (r.Kind == ExceptionRegionKind.Catch) Type(r.CatchType);
            Body(body.GetILReader());
        }

        /// <summary>Every token a method body names: types, methods, fields, signatures.</summary>
        void Body(BlobReader il)
        {
            while (il.RemainingBytes > 0)
            {
                int code = il.ReadByte();
                if (code == 0xFE) code = 0xFE00 | il.ReadByte();
                switch (Operands.GetValueOrDefault(code))
                {
                    case OperandType.InlineType or OperandType.InlineTok or OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineSig:
                        Token(MetadataTokens.EntityHandle(il.ReadInt32()));
                        break;
                    case OperandType.InlineSwitch:
                        int n = il.ReadInt32();
                        il.Offset += 4 * n;
                        break;
                    case var kind:
                        il.Offset += Size(kind);
                        break;
                }
            }
        }

        void Token(EntityHandle h)
        {
            switch (h.Kind)
            {
                case HandleKind.TypeDefinition or HandleKind.TypeReference or HandleKind.TypeSpecification:
                    Type(h);
                    break;
                case HandleKind.MethodDefinition:
                    Type(md.GetMethodDefinition((MethodDefinitionHandle)h).GetDeclaringType());
                    break;
                case HandleKind.FieldDefinition:
                    Type(md.GetFieldDefinition((FieldDefinitionHandle)h).GetDeclaringType());
                    break;
                case HandleKind.MemberReference:
                    var member = md.GetMemberReference((MemberReferenceHandle)h);
                    if (member.Parent.Kind is HandleKind.TypeDefinition or HandleKind.TypeReference or HandleKind.TypeSpecification) Type(member.Parent);
                    if (member.GetKind() == MemberReferenceKind.Method)
                    {
                        var sig = member.DecodeMethodSignature(names, null);
                        Add(sig.ReturnType);
                        foreach (var p in sig.ParameterTypes) Add(p);
                    }
                    else Add(member.DecodeFieldSignature(names, null));
                    break;
                case HandleKind.MethodSpecification:
                    var spec = md.GetMethodSpecification((MethodSpecificationHandle)h);
                    Token(spec.Method);
                    foreach (var a in spec.DecodeSignature(names, null)) Add(a);
                    break;
                case HandleKind.StandaloneSignature:
                    var standalone = md.GetStandaloneSignature((StandaloneSignatureHandle)h);
                    if (standalone.GetKind() == StandaloneSignatureKind.Method)
                    {
                        var sig = standalone.DecodeMethodSignature(names, null);
                        Add(sig.ReturnType);
                        foreach (var p in sig.ParameterTypes) Add(p);
                    }
                    break;
            }
        }

        void Attributes(CustomAttributeHandleCollection attributes)
        {
            foreach (var h in attributes)
            {
                var a = md.GetCustomAttribute(h);
                Token(a.Constructor);
                // A typeof in an attribute's arguments is stored as the type's name, not as a reference.
                CustomAttributeValue<ImmutableArray<string>> value;
                try { value = a.DecodeValue(names); }
                catch (BadImageFormatException) { continue; }
                foreach (var arg in value.FixedArguments.Concat(value.NamedArguments.Select(n => new CustomAttributeTypedArgument<ImmutableArray<string>>(n.Type, n.Value))))
                    if (arg.Value is ImmutableArray<string> type) Add(type);
            }
        }

        void Generic(GenericParameterHandleCollection parameters)
        {
            foreach (var g in parameters)
                foreach (var c in md.GetGenericParameter(g).GetConstraints()) Type(md.GetGenericParameterConstraint(c).Type);
        }

        void Type(EntityHandle h)
        {
            if (h.IsNil) return;
            Add(h.Kind switch
            {
                HandleKind.TypeDefinition => [Namespace((TypeDefinitionHandle)h)],
                HandleKind.TypeReference => [Namespace((TypeReferenceHandle)h)],
                HandleKind.TypeSpecification => md.GetTypeSpecification((TypeSpecificationHandle)h).DecodeSignature(names, null),
                _ => [],
            });
        }

        void Add(ImmutableArray<string> used)
        {
            foreach (var ns in used)
            {
                if (ns.Length == 0 || ns == user) continue;
                if (!into.Uses.TryGetValue(user, out var map)) into.Uses[user] = map = [];
                if (!map.TryGetValue(ns, out var types)) map[ns] = types = new(StringComparer.Ordinal);
                types.Add(userType);
            }
        }

        TypeDefinition Outermost(TypeDefinitionHandle h)
        {
            var t = md.GetTypeDefinition(h);
            while (t.GetDeclaringType() is { IsNil: false } outer) t = md.GetTypeDefinition(outer);
            return t;
        }

        public string Namespace(TypeDefinitionHandle h) => md.GetString(Outermost(h).Namespace);

        public string Namespace(TypeReferenceHandle h)
        {
            var r = md.GetTypeReference(h);
            while (r.ResolutionScope.Kind == HandleKind.TypeReference) r = md.GetTypeReference((TypeReferenceHandle)r.ResolutionScope);
            return md.GetString(r.Namespace);
        }

        public ImmutableArray<string> Spec(TypeSpecificationHandle h) => md.GetTypeSpecification(h).DecodeSignature(names, null);
    }

    /// <summary>A signature's types as the namespaces they come from.</summary>
    sealed class Names : ISignatureTypeProvider<ImmutableArray<string>, object?>, ICustomAttributeTypeProvider<ImmutableArray<string>>
    {
        public Walker Owner = null!;
        static readonly ImmutableArray<string> None = [];
        static readonly ImmutableArray<string> SystemType = ["System"];

        public ImmutableArray<string> GetSystemType() => SystemType;
        public bool IsSystemType(ImmutableArray<string> type) => type == SystemType;
        // Only enums of the framework's default size occur in this code's attributes.
        public PrimitiveTypeCode GetUnderlyingEnumType(ImmutableArray<string> type) => PrimitiveTypeCode.Int32;

        /// <summary>"Hakem.Platform.Engine, Hakem, Version=…" (a nested type after a '+') as its namespace.</summary>
        public ImmutableArray<string> GetTypeFromSerializedName(string name)
        {
            var full = name.Split(',')[0].Split('+')[0].Split('[')[0];
            int dot = full.LastIndexOf('.');
            return dot < 0 ? None : [full[..dot]];
        }

        public ImmutableArray<string> GetPrimitiveType(PrimitiveTypeCode typeCode) => None;
        public ImmutableArray<string> GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => [Owner.Namespace(handle)];
        public ImmutableArray<string> GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind)
        {
            var r = reader.GetTypeReference(handle);
            // System.Type itself, told apart so that an attribute's typeof argument can be decoded.
            if (reader.StringComparer.Equals(r.Namespace, "System") && reader.StringComparer.Equals(r.Name, "Type")) return SystemType;
            return [Owner.Namespace(handle)];
        }
        public ImmutableArray<string> GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) => Owner.Spec(handle);
        public ImmutableArray<string> GetSZArrayType(ImmutableArray<string> elementType) => elementType;
        public ImmutableArray<string> GetArrayType(ImmutableArray<string> elementType, ArrayShape shape) => elementType;
        public ImmutableArray<string> GetByReferenceType(ImmutableArray<string> elementType) => elementType;
        public ImmutableArray<string> GetPointerType(ImmutableArray<string> elementType) => elementType;
        public ImmutableArray<string> GetPinnedType(ImmutableArray<string> elementType) => elementType;
        public ImmutableArray<string> GetGenericInstantiation(ImmutableArray<string> genericType, ImmutableArray<ImmutableArray<string>> typeArguments) =>
            [.. genericType, .. typeArguments.SelectMany(a => a)];
        public ImmutableArray<string> GetGenericMethodParameter(object? genericContext, int index) => None;
        public ImmutableArray<string> GetGenericTypeParameter(object? genericContext, int index) => None;
        public ImmutableArray<string> GetModifiedType(ImmutableArray<string> modifier, ImmutableArray<string> unmodifiedType, bool isRequired) => [.. modifier, .. unmodifiedType];
        public ImmutableArray<string> GetFunctionPointerType(MethodSignature<ImmutableArray<string>> signature) =>
            [.. signature.ReturnType, .. signature.ParameterTypes.SelectMany(p => p)];
    }

    /// <summary>Each opcode's operand kind, from the framework's own table of opcodes.</summary>
    static readonly Dictionary<int, OperandType> Operands = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => (int)(ushort)o.Value, o => o.OperandType);

    static int Size(OperandType kind) => kind switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        _ => 4,
    };
}
