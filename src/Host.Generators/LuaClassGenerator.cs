using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Globalization;
using System.Linq;
using System.Text;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace Host.Generators;

/// <summary>
/// Writes the Lua registration of every class (and enum) marked [LuaClass("name")]: one C function per
/// public static method (an [UnmanagedCallersOnly] function pointer, arguments converted by parameter type,
/// ref/out values returned after the return value, overloads chosen by argument count), a metatable for
/// static properties and fields, constants as plain entries, and enum tables. Everything is registered by
/// one generated <c>LuaRegistry.RegisterAll(LuaState)</c>.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class LuaClassGenerator : IIncrementalGenerator
{
    private const string AttributeName = "Host.Lua.LuaClassAttribute";
    private const string HiddenName = "Host.Lua.LuaHiddenAttribute";
    private const string Bridge = "global::Host.Lua.LuaBridge";
    private const string Native = "global::Host.Lua.LuaNative";

    private static readonly DiagnosticDescriptor Unsupported = new(
        "LUA001", "Member not reachable from Lua",
        "'{0}' is not exposed to Lua: {1}. Mark it [LuaHidden] or change the type.",
        "LuaBridge", DiagnosticSeverity.Warning, isEnabledByDefault: true);

    private static readonly DiagnosticDescriptor SameCount = new(
        "LUA002", "Overloads with the same Lua argument count",
        "Overloads of '{0}' take the same number of Lua arguments ({1}); only the first declared is reachable from Lua",
        "LuaBridge", DiagnosticSeverity.Warning, isEnabledByDefault: true);

    private static readonly SymbolDisplayFormat Plain = new(
        typeQualificationStyle: SymbolDisplayTypeQualificationStyle.NameAndContainingTypesAndNamespaces,
        genericsOptions: SymbolDisplayGenericsOptions.IncludeTypeParameters);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var types = context.SyntaxProvider.ForAttributeWithMetadataName(
            AttributeName,
            static (node, _) => node is ClassDeclarationSyntax || node is EnumDeclarationSyntax,
            static (ctx, ct) => BuildModel(ctx, ct));
        var assembly = context.CompilationProvider.Select(static (c, _) => c.AssemblyName ?? "");
        context.RegisterSourceOutput(types.Collect().Combine(assembly), static (spc, pair) => Emit(spc, pair.Left, pair.Right));
    }

    // ------------------------------------------------------------------ model

    private sealed class TypeModel : IEquatable<TypeModel>
    {
        public string FullName = "";
        public string LuaName = "";
        public string BinderName = "";
        public string Body = "";                 // nested binder class source, empty for enums
        public bool OnRequest;                   // left out of RegisterAll; registered by name when asked
        public ImmutableArray<string> Enums = ImmutableArray<string>.Empty; // serialized enum tables
        public ImmutableArray<string> EnumDocs = ImmutableArray<string>.Empty; // their descriptions, parallel to Enums
        public string Doc = "";                  // the class's description for the reference (JSON)
        public ImmutableArray<DiagInfo> Diags = ImmutableArray<DiagInfo>.Empty;

        public bool Equals(TypeModel? o) => o != null && FullName == o.FullName && LuaName == o.LuaName && Body == o.Body && OnRequest == o.OnRequest
            && Doc == o.Doc && Enums.SequenceEqual(o.Enums) && EnumDocs.SequenceEqual(o.EnumDocs) && Diags.SequenceEqual(o.Diags);
        public override bool Equals(object? obj) => Equals(obj as TypeModel);
        public override int GetHashCode() => FullName.GetHashCode() ^ Body.GetHashCode();
    }

    private readonly struct DiagInfo : IEquatable<DiagInfo>
    {
        public readonly string Id, Arg0, Arg1, Path;
        public readonly TextSpan Span;
        public readonly LinePositionSpan Lines;

        public DiagInfo(string id, string a0, string a1, Location? loc)
        {
            Id = id; Arg0 = a0; Arg1 = a1;
            Path = loc?.SourceTree?.FilePath ?? "";
            Span = loc?.SourceSpan ?? default;
            Lines = loc?.GetLineSpan().Span ?? default;
        }

        public bool Equals(DiagInfo o) => Id == o.Id && Arg0 == o.Arg0 && Arg1 == o.Arg1 && Path == o.Path && Span.Equals(o.Span);
        public override bool Equals(object? obj) => obj is DiagInfo d && Equals(d);
        public override int GetHashCode() => Arg0.GetHashCode() ^ Span.GetHashCode();

        public Diagnostic ToDiagnostic()
        {
            var loc = Path.Length > 0 ? Location.Create(Path, Span, Lines) : Location.None;
            return Diagnostic.Create(Id == "LUA001" ? Unsupported : SameCount, loc, Arg0, Arg1);
        }
    }

    private enum Kind { Unsupported, Int, Long, SmallInt, Float, Double, Bool, String, Enum, Function, Table, Object, Array, Bytes, Json, StringList, StringListMap, Objects, Vector2, Vector3, Hits, HostValue, DateTime }

    private readonly struct TypeInfo
    {
        public readonly Kind Kind;
        public readonly string Cs;   // fully qualified C# type
        public TypeInfo(Kind k, string cs) { Kind = k; Cs = cs; }
    }

    private static TypeInfo Classify(ITypeSymbol t)
    {
        string cs = t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        if (t.TypeKind == TypeKind.Enum) return new TypeInfo(Kind.Enum, cs);
        switch (t.SpecialType)
        {
            case SpecialType.System_Int32: return new TypeInfo(Kind.Int, cs);
            case SpecialType.System_Int64: return new TypeInfo(Kind.Long, cs);
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Byte:
            case SpecialType.System_SByte:
            case SpecialType.System_UInt32:
            case SpecialType.System_UInt64: return new TypeInfo(Kind.SmallInt, cs);
            case SpecialType.System_Single: return new TypeInfo(Kind.Float, cs);
            case SpecialType.System_Double: return new TypeInfo(Kind.Double, cs);
            case SpecialType.System_Boolean: return new TypeInfo(Kind.Bool, cs);
            case SpecialType.System_String: return new TypeInfo(Kind.String, cs);
            case SpecialType.System_Object: return new TypeInfo(Kind.Object, cs);
            case SpecialType.System_DateTime: return new TypeInfo(Kind.DateTime, cs);
        }
        if (t is IArrayTypeSymbol { Rank: 1 } arr)
        {
            switch (arr.ElementType.SpecialType)
            {
                case SpecialType.System_Byte:
                    return new TypeInfo(Kind.Bytes, cs);
                case SpecialType.System_Int32:
                case SpecialType.System_Int64:
                case SpecialType.System_Single:
                case SpecialType.System_Double:
                case SpecialType.System_Boolean:
                case SpecialType.System_String:
                    return new TypeInfo(Kind.Array, cs);
            }
            if (arr.ElementType.ToDisplayString(Plain) == "System.Numerics.Vector3") return new TypeInfo(Kind.Array, cs);
            return new TypeInfo(Kind.Unsupported, cs);
        }
        string plain = t.ToDisplayString(Plain);
        if (plain == "Host.Lua.LuaFunction") return new TypeInfo(Kind.Function, cs);
        if (plain == "System.Text.Json.Nodes.JsonNode") return new TypeInfo(Kind.Json, cs);
        if (plain == "System.Numerics.Vector2") return new TypeInfo(Kind.Vector2, cs);
        if (plain == "System.Numerics.Vector3") return new TypeInfo(Kind.Vector3, cs);
        if (plain == "System.Collections.Generic.List<Engine.UI.Events.RaycastResult>") return new TypeInfo(Kind.Hits, cs);
        string generic = plain.Replace("System.String", "string");
        if (generic == "System.Collections.Generic.List<string>") return new TypeInfo(Kind.StringList, cs);
        if (generic == "System.Collections.Generic.Dictionary<string, System.Collections.Generic.List<string>>") return new TypeInfo(Kind.StringListMap, cs);
        if (plain == "Host.Lua.LuaTable") return new TypeInfo(Kind.Table, cs);
        if (plain == "Host.Lua.LuaHostValue") return new TypeInfo(Kind.HostValue, cs);
        return new TypeInfo(Kind.Unsupported, cs);
    }

    private static string ReadExpr(TypeInfo t, int idx)
    {
        switch (t.Kind)
        {
            case Kind.Int: return $"{Bridge}.ToInt(L, {idx})";
            case Kind.Long: return $"{Bridge}.ToInteger(L, {idx})";
            case Kind.SmallInt: return $"({t.Cs}){Bridge}.ToIntegerIn(L, {idx}, (long){t.Cs}.MinValue, {(t.Cs.EndsWith("ulong") || t.Cs.EndsWith("UInt64") ? "long.MaxValue" : "(long)" + t.Cs + ".MaxValue")})";
            case Kind.Enum: return $"({t.Cs}){Bridge}.ToInteger(L, {idx})";
            case Kind.Float: return $"(float){Bridge}.ToNumber(L, {idx})";
            case Kind.Double: return $"{Bridge}.ToNumber(L, {idx})";
            case Kind.Bool: return $"{Bridge}.ToBool(L, {idx})";
            case Kind.String: return $"{Bridge}.ToStr(L, {idx})";
            case Kind.Function: return $"{Bridge}.ToFunction(L, {idx})";
            case Kind.Table: return $"{Bridge}.ToTable(L, {idx})";
            case Kind.Object: return $"{Bridge}.ToObject(L, {idx})";
            case Kind.Array: return $"{Bridge}.ToArray(L, {idx}, default({t.Cs}))";
            case Kind.Bytes: return $"{Bridge}.ToBytes(L, {idx})";
            case Kind.Json: return $"{Bridge}.ToJson(L, {idx})";
            case Kind.StringList: return $"{Bridge}.ToStringList(L, {idx})";
            case Kind.StringListMap: return $"{Bridge}.ToStringListMap(L, {idx})";
            case Kind.Objects: return $"{Bridge}.ToObjects(L, {idx})";
            case Kind.HostValue: return $"{Bridge}.ToHostValue(L, {idx})";
            case Kind.Vector3: return $"{Bridge}.ToVector3(L, {idx})";
            default: throw new InvalidOperationException();
        }
    }

    private static string PushStmt(TypeInfo t, string v)
    {
        switch (t.Kind)
        {
            case Kind.Int:
            case Kind.Long:
            case Kind.SmallInt:
            case Kind.Enum: return $"{Bridge}.PushInteger(L, (long)({v}));";
            case Kind.Float:
            case Kind.Double: return $"{Bridge}.PushNumber(L, (double)({v}));";
            case Kind.Bool: return $"{Bridge}.PushBool(L, {v});";
            case Kind.String: return $"{Bridge}.PushString(L, {v});";
            case Kind.Function:
            case Kind.Table: return $"{Bridge}.PushRef(L, {v});";
            case Kind.Object: return $"{Bridge}.PushObject(L, {v});";
            case Kind.Array: return $"{Bridge}.PushArray(L, {v});";
            case Kind.Bytes: return $"{Bridge}.PushBytes(L, {v});";
            case Kind.Json: return $"{Bridge}.PushJson(L, {v});";
            case Kind.StringList: return $"{Bridge}.PushStringList(L, {v});";
            case Kind.StringListMap: return $"{Bridge}.PushStringListMap(L, {v});";
            case Kind.Vector2: return $"{Bridge}.PushVector2(L, {v});";
            case Kind.Vector3: return $"{Bridge}.PushVector3(L, {v});";
            case Kind.Hits: return $"{Bridge}.PushHits(L, {v});";
            case Kind.HostValue: return $"{Bridge}.PushHostValue(L, {v});";
            case Kind.DateTime: return $"{Bridge}.PushDateTime(L, {v});";
            default: throw new InvalidOperationException();
        }
    }

    private static string? Literal(TypeInfo t, object? value)
    {
        if (value == null) return $"default({t.Cs})";
        switch (value)
        {
            case bool b: return b ? "true" : "false";
            case string s: return SymbolDisplay.FormatLiteral(s, true);
            case float f:
                if (float.IsNaN(f)) return "float.NaN";
                if (float.IsPositiveInfinity(f)) return "float.PositiveInfinity";
                if (float.IsNegativeInfinity(f)) return "float.NegativeInfinity";
                return $"({t.Cs})({f.ToString("R", CultureInfo.InvariantCulture)}f)";
            case double d:
                if (double.IsNaN(d)) return "double.NaN";
                if (double.IsPositiveInfinity(d)) return "double.PositiveInfinity";
                if (double.IsNegativeInfinity(d)) return "double.NegativeInfinity";
                return $"({t.Cs})({d.ToString("R", CultureInfo.InvariantCulture)}d)";
            case char c: return $"({t.Cs})({(int)c})";
            default:
                return $"({t.Cs})({Convert.ToString(value, CultureInfo.InvariantCulture)})";
        }
    }

    private static bool IsHidden(ISymbol s) => s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == HiddenName);

    private static string Sanitize(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char c in s) sb.Append(char.IsLetterOrDigit(c) || c == '_' ? c : '_');
        return sb.ToString();
    }

    private static TypeModel? BuildModel(GeneratorAttributeSyntaxContext ctx, CancellationToken ct)
    {
        if (ctx.TargetSymbol is not INamedTypeSymbol type) return null;
        string luaName = ctx.Attributes.Length > 0 && ctx.Attributes[0].ConstructorArguments.Length > 0
            ? ctx.Attributes[0].ConstructorArguments[0].Value as string ?? type.Name
            : type.Name;
        var model = new TypeModel
        {
            FullName = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat),
            LuaName = luaName,
            BinderName = "B_" + Sanitize(type.ToDisplayString(Plain)),
            OnRequest = ctx.Attributes.Length > 0 && ctx.Attributes[0].NamedArguments
                .Any(a => a.Key == "OnRequest" && a.Value.Value is true),
        };
        var enums = new Dictionary<string, string>();
        var enumDocs = new Dictionary<string, string>();
        if (type.TypeKind == TypeKind.Enum)
        {
            enums[model.FullName] = SerializeEnum(type, luaName);
            model.Enums = enums.Values.ToImmutableArray();
            model.EnumDocs = ImmutableArray.Create(DescribeEnum(type, luaName));
            return model;
        }

        var diags = ImmutableArray.CreateBuilder<DiagInfo>();
        var sb = new StringBuilder();
        var reg = new StringBuilder();
        string cls = model.FullName;
        string where = luaName;

        void NoteEnum(ITypeSymbol t)
        {
            if (t.TypeKind == TypeKind.Enum && t is INamedTypeSymbol e)
            {
                string full = e.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
                if (!enums.ContainsKey(full))
                {
                    enums[full] = SerializeEnum(e, e.Name);
                    enumDocs[full] = DescribeEnum(e, e.Name);
                }
            }
        }

        // ---------------- methods
        var groups = new List<(string name, List<IMethodSymbol> list)>();
        foreach (var m in type.GetMembers().OfType<IMethodSymbol>())
        {
            ct.ThrowIfCancellationRequested();
            if (m.MethodKind != MethodKind.Ordinary || !m.IsStatic || m.DeclaredAccessibility != Accessibility.Public) continue;
            if (IsHidden(m)) continue;
            string? why = null;
            if (m.IsGenericMethod) why = "generic methods cannot be called from Lua";
            else if (!m.ReturnsVoid && (m.ReturnsByRef || m.ReturnsByRefReadonly)) why = "ref returns are not supported";
            else if (!m.ReturnsVoid && Classify(m.ReturnType).Kind == Kind.Unsupported) why = $"return type {m.ReturnType.ToDisplayString()} is not supported";
            else
            {
                foreach (var p in m.Parameters)
                {
                    if (p.IsParams)
                    {
                        // params object[]: the remaining Lua arguments, whatever their types
                        if (p.Type is IArrayTypeSymbol { ElementType.SpecialType: SpecialType.System_Object }) continue;
                        why = "params arrays other than object[] are not supported";
                        break;
                    }
                    if (Classify(p.Type).Kind is Kind.Unsupported or Kind.Hits or Kind.Vector2 or Kind.DateTime) { why = $"parameter type {p.Type.ToDisplayString()} is not supported"; break; }
                }
            }
            if (why != null)
            {
                diags.Add(new DiagInfo("LUA001", $"{type.Name}.{m.Name}", why, m.Locations.FirstOrDefault()));
                continue;
            }
            if (!m.ReturnsVoid) NoteEnum(m.ReturnType);
            foreach (var p in m.Parameters) NoteEnum(p.Type);
            var g = groups.FirstOrDefault(x => x.name == m.Name);
            if (g.list == null) groups.Add((m.Name, new List<IMethodSymbol> { m }));
            else g.list.Add(m);
        }

        int fnIndex = 0;
        foreach (var (name, list) in groups)
        {
            string fn = "F" + (fnIndex++) + "_" + Sanitize(name);
            int maxResults = 0;
            var argCounts = new List<int>();
            for (int k = 0; k < list.Count; k++)
            {
                var m = list[k];
                int results = m.ReturnsVoid ? 0 : 1;
                foreach (var p in m.Parameters) if (p.RefKind == RefKind.Ref || p.RefKind == RefKind.Out) results++;
                maxResults = Math.Max(maxResults, results);
                argCounts.Add(m.Parameters.Count(p => p.RefKind != RefKind.Out));
                EmitCallBody(sb, fn + "_" + k, cls, m);
            }

            sb.AppendLine("            [global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]");
            sb.AppendLine($"            private static int {fn}(nint L)");
            sb.AppendLine("            {");
            sb.AppendLine("                bool __host = global::Host.Lua.LuaState.EnterHost();");
            sb.AppendLine($"                var __site = global::Host.Lua.LuaCallSite.Enter(L, {SymbolDisplay.FormatLiteral(where + "." + name, true)});");
            sb.AppendLine("                try");
            sb.AppendLine("                {");
            if (list.Count == 1)
            {
                sb.AppendLine($"                    return {fn}_0(L);");
            }
            else
            {
                // argument count -> overload: exact count, else the next larger, else the largest
                int max = argCounts.Max();
                var seen = new HashSet<int>();
                for (int k = 0; k < argCounts.Count; k++)
                    if (!seen.Add(argCounts[k]))
                        diags.Add(new DiagInfo("LUA002", $"{type.Name}.{name}", argCounts[k].ToString(CultureInfo.InvariantCulture), list[k].Locations.FirstOrDefault()));
                sb.AppendLine($"                    switch ({Native}.lua_gettop(L))");
                sb.AppendLine("                    {");
                for (int n = 0; n <= max; n++)
                {
                    int pick = argCounts.IndexOf(n);
                    if (pick < 0)
                    {
                        int best = -1;
                        for (int k = 0; k < argCounts.Count; k++)
                            if (argCounts[k] > n && (best < 0 || argCounts[k] < argCounts[best])) best = k;
                        pick = best;
                    }
                    sb.AppendLine($"                        case {n}: return {fn}_{pick}(L);");
                }
                sb.AppendLine($"                        default: return {fn}_{argCounts.IndexOf(max)}(L);");
                sb.AppendLine("                    }");
            }
            sb.AppendLine("                }");
            sb.AppendLine("                catch (global::System.Exception e)");
            sb.AppendLine("                {");
            sb.AppendLine($"                    return {Bridge}.Fail(L, e, {SymbolDisplay.FormatLiteral(where + "." + name, true)});");
            sb.AppendLine("                }");
            sb.AppendLine("                finally");
            sb.AppendLine("                {");
            sb.AppendLine("                    global::Host.Lua.LuaCallSite.Leave(__site);");
            sb.AppendLine("                    global::Host.Lua.LuaState.LeaveHost(__host);");
            sb.AppendLine("                }");
            sb.AppendLine("            }");
            sb.AppendLine();
            int wrapArgs = list.Count == 1 ? argCounts[0] : -1;
            reg.AppendLine($"                {Bridge}.AddFunction(s, t, {SymbolDisplay.FormatLiteral(name, true)}, &{fn}, {wrapArgs}, {maxResults});");
        }

        // ---------------- properties and fields
        var getters = new List<(string name, string push)>();
        var setters = new List<(string name, string assign)>();
        var readOnly = new List<string>();
        var fieldDocs = new List<string>();
        foreach (var member in type.GetMembers())
        {
            if (!member.IsStatic || member.DeclaredAccessibility != Accessibility.Public || member.IsImplicitlyDeclared || IsHidden(member)) continue;
            ITypeSymbol mt;
            bool canGet, canSet;
            if (member is IPropertySymbol prop)
            {
                if (prop.IsIndexer) continue;
                mt = prop.Type;
                canGet = prop.GetMethod is { DeclaredAccessibility: Accessibility.Public };
                canSet = prop.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false };
            }
            else if (member is IFieldSymbol field)
            {
                mt = field.Type;
                var ti0 = Classify(mt);
                if (field.IsConst)
                {
                    if (ti0.Kind == Kind.Unsupported || ti0.Kind == Kind.Object)
                    {
                        diags.Add(new DiagInfo("LUA001", $"{type.Name}.{field.Name}", $"constant type {mt.ToDisplayString()} is not supported", field.Locations.FirstOrDefault()));
                        continue;
                    }
                    NoteEnum(mt);
                    string lit = ti0.Kind switch
                    {
                        Kind.Float or Kind.Double => $"(double){cls}.{field.Name}",
                        Kind.Bool => $"{cls}.{field.Name}",
                        Kind.String => $"{cls}.{field.Name}",
                        _ => $"(long){cls}.{field.Name}",
                    };
                    reg.AppendLine($"                {Bridge}.AddConstant(s, t, {SymbolDisplay.FormatLiteral(field.Name, true)}, {lit});");
                    fieldDocs.Add(DescribeField(field, mt, ti0.Kind, true, ConstText(field.ConstantValue)));
                    continue;
                }
                canGet = true;
                canSet = !field.IsReadOnly;
            }
            else continue;

            var ti = Classify(mt);
            if (ti.Kind == Kind.Unsupported)
            {
                diags.Add(new DiagInfo("LUA001", $"{type.Name}.{member.Name}", $"type {mt.ToDisplayString()} is not supported", member.Locations.FirstOrDefault()));
                continue;
            }
            NoteEnum(mt);
            if (canGet) getters.Add((member.Name, PushStmt(ti, $"{cls}.{member.Name}")));
            if (ti.Kind is Kind.Hits or Kind.Vector2 or Kind.DateTime) canSet = false;   // results only
            if (canSet) setters.Add((member.Name, $"{cls}.{member.Name} = {ReadExpr(ti, 3)};"));
            else readOnly.Add(member.Name);
            if (canGet || canSet) fieldDocs.Add(DescribeField(member, mt, ti.Kind, !canSet, null));
        }

        if (getters.Count > 0 || setters.Count > 0)
        {
            sb.AppendLine("            [global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]");
            sb.AppendLine("            private static int Index(nint L)");
            sb.AppendLine("            {");
            sb.AppendLine("                bool __host = global::Host.Lua.LuaState.EnterHost();");
            sb.AppendLine("                try");
            sb.AppendLine("                {");
            sb.AppendLine($"                    var k = {Bridge}.KeySpan(L, 2);");
            foreach (var (name, push) in getters)
                sb.AppendLine($"                    if (k.SequenceEqual({SymbolDisplay.FormatLiteral(name, true)}u8)) {{ {push} return 1; }}");
            sb.AppendLine("                    return 0;");
            sb.AppendLine("                }");
            sb.AppendLine("                catch (global::System.Exception e)");
            sb.AppendLine("                {");
            sb.AppendLine($"                    return {Bridge}.Fail(L, e, {SymbolDisplay.FormatLiteral(where + " (read)", true)});");
            sb.AppendLine("                }");
            sb.AppendLine("                finally");
            sb.AppendLine("                {");
            sb.AppendLine("                    global::Host.Lua.LuaState.LeaveHost(__host);");
            sb.AppendLine("                }");
            sb.AppendLine("            }");
            sb.AppendLine();
            sb.AppendLine("            [global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]");
            sb.AppendLine("            private static int NewIndex(nint L)");
            sb.AppendLine("            {");
            sb.AppendLine("                bool __host = global::Host.Lua.LuaState.EnterHost();");
            sb.AppendLine("                try");
            sb.AppendLine("                {");
            sb.AppendLine($"                    var k = {Bridge}.KeySpan(L, 2);");
            foreach (var (name, assign) in setters)
                sb.AppendLine($"                    if (k.SequenceEqual({SymbolDisplay.FormatLiteral(name, true)}u8)) {{ {assign} return 0; }}");
            foreach (var name in readOnly)
                sb.AppendLine($"                    if (k.SequenceEqual({SymbolDisplay.FormatLiteral(name, true)}u8)) return {Bridge}.Fail(L, {SymbolDisplay.FormatLiteral(where + "." + name + " is read-only", true)});");
            sb.AppendLine($"                    return {Bridge}.RawSetArgs(L);");
            sb.AppendLine("                }");
            sb.AppendLine("                catch (global::System.Exception e)");
            sb.AppendLine("                {");
            sb.AppendLine($"                    return {Bridge}.Fail(L, e, {SymbolDisplay.FormatLiteral(where + " (write)", true)});");
            sb.AppendLine("                }");
            sb.AppendLine("                finally");
            sb.AppendLine("                {");
            sb.AppendLine("                    global::Host.Lua.LuaState.LeaveHost(__host);");
            sb.AppendLine("                }");
            sb.AppendLine("            }");
            sb.AppendLine();
            reg.AppendLine($"                {Bridge}.SetAccessors(s, t, &Index, &NewIndex);");
        }

        foreach (var nested in type.GetTypeMembers())
            if (nested.TypeKind == TypeKind.Enum && nested.DeclaredAccessibility == Accessibility.Public && !IsHidden(nested))
                NoteEnum(nested);

        var body = new StringBuilder();
        body.AppendLine($"        private static unsafe class {model.BinderName}");
        body.AppendLine("        {");
        body.Append(sb);
        body.AppendLine("            public static void Register(global::Host.Lua.LuaState s)");
        body.AppendLine("            {");
        body.AppendLine($"                int t = {Bridge}.BeginClass(s, {SymbolDisplay.FormatLiteral(luaName, true)});");
        body.Append(reg);
        body.AppendLine($"                {Bridge}.EndClass(s, t);");
        body.AppendLine("            }");
        body.AppendLine("        }");
        model.Body = body.ToString();
        model.Enums = enums.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => e.Value).ToImmutableArray();
        model.EnumDocs = enumDocs.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => e.Value).ToImmutableArray();
        model.Doc = DescribeClass(type, luaName, model.OnRequest, groups, fieldDocs);
        model.Diags = diags.ToImmutable();
        return model;
    }

    // ------------------------------------------------------------------ description for the reference

    private static string DescribeClass(INamedTypeSymbol type, string luaName, bool onRequest, List<(string name, List<IMethodSymbol> list)> groups, List<string> fields)
    {
        var doc = LuaApiDescription.Read(type);
        var j = new LuaApiDescription.Json();
        j.Open('{').Prop("name", luaName).Prop("cs", type.ToDisplayString()).Prop("folder", LuaApiDescription.Folder(type))
            .Prop("summary", doc.Summary).Prop("remarks", doc.Remarks.Length > 0 ? doc.Remarks : null).Prop("onRequest", onRequest);
        j.Key("functions").Open('[');
        foreach (var (name, list) in groups)
        {
            j.Open('{').Prop("name", name).Key("overloads").Open('[');
            foreach (var m in list) DescribeMethod(j, m);
            j.Close(']').Close('}');
        }
        j.Close(']');
        j.Key("fields").Open('[');
        foreach (var f in fields) j.Raw(f);
        j.Close(']');
        j.Close('}');
        return j.ToString();
    }

    private static void DescribeMethod(LuaApiDescription.Json j, IMethodSymbol m)
    {
        var doc = LuaApiDescription.Read(m);
        j.Open('{').Prop("summary", doc.Summary).Prop("remarks", doc.Remarks.Length > 0 ? doc.Remarks : null);
        j.Key("params").Open('[');
        foreach (var p in m.Parameters)
        {
            var kind = p.IsParams ? "Objects" : Classify(p.Type).Kind.ToString();
            j.Open('{').Prop("name", p.Name)
                .Prop("type", p.IsParams ? "any" : LuaApiDescription.LuaType(p.Type, kind))
                .Prop("mode", p.RefKind == RefKind.Ref ? "ref" : p.RefKind == RefKind.Out ? "out" : null)
                .Prop("variadic", p.IsParams)
                .Prop("default", p.HasExplicitDefaultValue ? LuaApiDescription.LuaDefault(p) : null)
                .Prop("callback", LuaApiDescription.CallbackArgs(p))
                .Prop("doc", doc.Params.TryGetValue(p.Name, out var pd) && pd.Length > 0 ? pd : null)
                .Close('}');
        }
        j.Close(']');
        if (!m.ReturnsVoid)
        {
            j.Key("returns").Open('{').Prop("type", LuaApiDescription.LuaType(m.ReturnType, Classify(m.ReturnType).Kind.ToString()))
                .Prop("doc", doc.Returns.Length > 0 ? doc.Returns : null).Close('}');
        }
        var codes = LuaApiDescription.StatusCodes(m).ToList();
        if (codes.Count > 0)
        {
            j.Key("status").Open('[');
            foreach (var c in codes) j.Value(c);
            j.Close(']');
        }
        j.Close('}');
    }

    private static string DescribeField(ISymbol member, ITypeSymbol type, Kind kind, bool readOnly, string? constant)
    {
        var doc = LuaApiDescription.Read(member);
        var j = new LuaApiDescription.Json();
        j.Open('{').Prop("name", member.Name).Prop("type", LuaApiDescription.LuaType(type, kind.ToString()))
            .Prop("readOnly", readOnly).Prop("value", constant).Prop("summary", doc.Summary.Length > 0 ? doc.Summary : null).Close('}');
        return j.ToString();
    }

    private static string? ConstText(object? v) => v switch
    {
        null => "nil",
        bool b => b ? "true" : "false",
        string s => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        _ => Convert.ToString(v, CultureInfo.InvariantCulture),
    };

    private static string DescribeEnum(INamedTypeSymbol e, string luaName)
    {
        var doc = LuaApiDescription.Read(e);
        var j = new LuaApiDescription.Json();
        j.Open('{').Prop("name", luaName).Prop("cs", e.ToDisplayString()).Prop("summary", doc.Summary).Key("values").Open('[');
        foreach (var f in e.GetMembers().OfType<IFieldSymbol>())
        {
            if (!f.HasConstantValue) continue;
            long v = f.ConstantValue is ulong u ? unchecked((long)u) : Convert.ToInt64(f.ConstantValue, CultureInfo.InvariantCulture);
            var fd = LuaApiDescription.Read(f);
            j.Open('{').Prop("name", f.Name).Prop("value", v).Prop("summary", fd.Summary.Length > 0 ? fd.Summary : null).Close('}');
        }
        j.Close(']').Close('}');
        return j.ToString();
    }

    private static void EmitCallBody(StringBuilder sb, string name, string cls, IMethodSymbol m)
    {
        sb.AppendLine("            [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]");
        sb.AppendLine($"            private static int {name}(nint L)");
        sb.AppendLine("            {");
        int luaIdx = 1;
        var args = new List<string>();
        var outs = new List<(TypeInfo t, string v)>();
        for (int i = 0; i < m.Parameters.Length; i++)
        {
            var p = m.Parameters[i];
            var t = Classify(p.Type);
            string v = "a" + i;
            if (p.RefKind == RefKind.Out)
            {
                sb.AppendLine($"                {t.Cs} {v};");
                args.Add("out " + v);
                outs.Add((t, v));
                continue;
            }
            if (p.IsParams) t = new TypeInfo(Kind.Objects, t.Cs);
            string read = ReadExpr(t, luaIdx);
            if (p.HasExplicitDefaultValue)
            {
                string? lit = Literal(t, p.ExplicitDefaultValue);
                read = $"{Bridge}.IsNoneOrNil(L, {luaIdx}) ? {lit} : {read}";
            }
            sb.AppendLine($"                {t.Cs} {v} = {read};");
            luaIdx++;
            if (p.RefKind == RefKind.Ref)
            {
                args.Add("ref " + v);
                outs.Add((t, v));
            }
            else args.Add(v);
        }
        string call = $"{cls}.{m.Name}({string.Join(", ", args)})";
        int results = outs.Count;
        if (m.ReturnsVoid) sb.AppendLine($"                {call};");
        else
        {
            sb.AppendLine($"                var ret = {call};");
            results++;
        }
        if (results > 16) sb.AppendLine($"                {Native}.lua_checkstack(L, {results});");
        if (!m.ReturnsVoid) sb.AppendLine("                " + PushStmt(Classify(m.ReturnType), "ret"));
        foreach (var (t, v) in outs) sb.AppendLine("                " + PushStmt(t, v));
        sb.AppendLine($"                return {results};");
        sb.AppendLine("            }");
        sb.AppendLine();
    }

    private static string SerializeEnum(INamedTypeSymbol e, string luaName)
    {
        var sb = new StringBuilder(luaName);
        foreach (var f in e.GetMembers().OfType<IFieldSymbol>())
        {
            if (!f.HasConstantValue) continue;
            long v = f.ConstantValue is ulong u ? unchecked((long)u) : Convert.ToInt64(f.ConstantValue, CultureInfo.InvariantCulture);
            sb.Append('\n').Append(f.Name).Append('=').Append(v.ToString(CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    // ------------------------------------------------------------------ output

    private static void Emit(SourceProductionContext spc, ImmutableArray<TypeModel?> models, string assemblyName)
    {
        string ns = "Host.Lua";
        if (assemblyName != "Host")
        {
            var parts = assemblyName.Split('.').Select(Sanitize).Where(p => p.Length > 0);
            ns = string.Join(".", parts.Select(p => char.IsDigit(p[0]) ? "_" + p : p)) + ".LuaBindings";
        }
        var classes = new List<TypeModel>();
        var seen = new HashSet<string>();
        foreach (var m in models)
            if (m != null && seen.Add(m.FullName)) classes.Add(m);
        classes.Sort((a, b) => string.CompareOrdinal(a.LuaName, b.LuaName));

        foreach (var m in classes)
            foreach (var d in m.Diags)
                spc.ReportDiagnostic(d.ToDiagnostic());

        var enums = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var enumDocs = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var m in classes)
            for (int i = 0; i < m.Enums.Length; i++)
            {
                var e = m.Enums[i];
                string lua = e.Split('\n')[0];
                if (enums.ContainsKey(lua)) continue;
                enums[lua] = e;
                if (i < m.EnumDocs.Length) enumDocs[lua] = m.EnumDocs[i];
            }

        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/>");
        sb.AppendLine("#nullable disable");
        sb.AppendLine("#pragma warning disable CS0618, CS8500");
        sb.AppendLine($"namespace {ns}");
        sb.AppendLine("{");
        sb.AppendLine("    /// <summary>Registers every [LuaClass] class and its enums of this assembly as Lua globals.</summary>");
        sb.AppendLine("    public static unsafe partial class LuaRegistry");
        sb.AppendLine("    {");
        sb.AppendLine("        /// <summary>The global names this assembly registers (classes, then enums).</summary>");
        sb.Append("        public static readonly string[] Names = new string[] { ");
        sb.Append(string.Join(", ", classes.Where(c => c.Body.Length > 0 && !c.OnRequest).Select(c => SymbolDisplay.FormatLiteral(c.LuaName, true))
            .Concat(enums.Keys.Where(k => !classes.Any(c => c.Body.Length > 0 && c.LuaName == k)).Select(k => SymbolDisplay.FormatLiteral(k, true)))));
        sb.AppendLine(" };");
        sb.AppendLine();
        var api = new StringBuilder("{\"classes\":[");
        api.Append(string.Join(",", classes.Where(c => c.Body.Length > 0).Select(c => c.Doc)));
        api.Append("],\"enums\":[");
        api.Append(string.Join(",", enumDocs.Where(e => !classes.Any(c => c.Body.Length > 0 && c.LuaName == e.Key)).Select(e => e.Value)));
        api.Append("]}");
        sb.AppendLine("        /// <summary>");
        sb.AppendLine("        /// What the scripts can call, as JSON: every class (functions with their parameters, results and");
        sb.AppendLine("        /// comments; fields) and every enum table. tools/ApiDocs writes the reference and definitions from it.");
        sb.AppendLine("        /// </summary>");
        sb.AppendLine($"        public const string ApiJson = {SymbolDisplay.FormatLiteral(api.ToString(), true)};");
        sb.AppendLine();
        sb.AppendLine("        public static void RegisterAll(global::Host.Lua.LuaState s)");
        sb.AppendLine("        {");
        sb.AppendLine("            if (s == null || s.IsClosed) return;");
        foreach (var m in classes)
            if (m.Body.Length > 0 && !m.OnRequest) sb.AppendLine($"            {m.BinderName}.Register(s);");
        foreach (var e in enums.Values)
        {
            var lines = e.Split('\n');
            sb.AppendLine("            {");
            sb.AppendLine($"                int t = {Bridge}.BeginClass(s, {SymbolDisplay.FormatLiteral(lines[0], true)});");
            for (int i = 1; i < lines.Length; i++)
            {
                int eq = lines[i].IndexOf('=');
                sb.AppendLine($"                {Bridge}.AddConstant(s, t, {SymbolDisplay.FormatLiteral(lines[i].Substring(0, eq), true)}, {lines[i].Substring(eq + 1)}L);");
            }
            sb.AppendLine($"                {Bridge}.EndClass(s, t);");
            sb.AppendLine("            }");
        }
        sb.AppendLine("        }");
        sb.AppendLine();
        sb.AppendLine("        /// <summary>Registers a class marked OnRequest by its Lua name; false when there is none of that name.</summary>");
        sb.AppendLine("        public static bool RegisterOnRequest(global::Host.Lua.LuaState s, string luaName)");
        sb.AppendLine("        {");
        sb.AppendLine("            if (s == null || s.IsClosed) return false;");
        sb.AppendLine("            switch (luaName)");
        sb.AppendLine("            {");
        foreach (var m in classes)
            if (m.Body.Length > 0 && m.OnRequest)
                sb.AppendLine($"                case {SymbolDisplay.FormatLiteral(m.LuaName, true)}: {m.BinderName}.Register(s); return true;");
        sb.AppendLine("                default: return false;");
        sb.AppendLine("            }");
        sb.AppendLine("        }");
        sb.AppendLine("    }");
        sb.AppendLine("}");
        spc.AddSource("LuaRegistry.g.cs", SourceText.From(sb.ToString(), Encoding.UTF8));

        foreach (var m in classes)
        {
            if (m.Body.Length == 0) continue;
            var f = new StringBuilder();
            f.AppendLine("// <auto-generated/>");
            f.AppendLine("#nullable disable");
            f.AppendLine("#pragma warning disable CS0618, CS8500");
            f.AppendLine("using System;");
            f.AppendLine($"namespace {ns}");
            f.AppendLine("{");
            f.AppendLine("    public static unsafe partial class LuaRegistry");
            f.AppendLine("    {");
            f.Append(m.Body);
            f.AppendLine("    }");
            f.AppendLine("}");
            spc.AddSource("LuaRegistry." + m.BinderName + ".g.cs", SourceText.From(f.ToString(), Encoding.UTF8));
        }
    }
}
