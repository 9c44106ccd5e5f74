using System.Text.Json;
using System.Text.Json.Serialization;

namespace ApiDocs;

/// <summary>The script API as the source generator describes it (<c>Host.Lua.LuaRegistry.ApiJson</c>).</summary>
public sealed class ApiModel
{
    public List<LuaClassDoc> Classes { get; init; } = [];
    public List<LuaEnumDoc> Enums { get; init; } = [];

    private static readonly JsonSerializerOptions s_options = new() { PropertyNameCaseInsensitive = true };

    public static ApiModel Parse(string json) => JsonSerializer.Deserialize<ApiModel>(json, s_options)
        ?? throw new InvalidDataException("the API description is empty");

    /// <summary>The host's own script API.</summary>
    public static ApiModel Host() => Parse(global::Host.Lua.LuaRegistry.ApiJson);
}

public sealed class LuaClassDoc
{
    public string Name { get; init; } = "";
    /// <summary>The C# class, with its namespace.</summary>
    public string Cs { get; init; } = "";
    /// <summary>The source folder below the project ("lua/widgets"): the family the class is documented with.</summary>
    public string Folder { get; init; } = "";
    public string Summary { get; init; } = "";
    public string? Remarks { get; init; }
    /// <summary>Registered only in some runs (the script test face).</summary>
    public bool OnRequest { get; init; }
    public List<LuaFunctionDoc> Functions { get; init; } = [];
    public List<LuaFieldDoc> Fields { get; init; } = [];
}

public sealed class LuaFunctionDoc
{
    public string Name { get; init; } = "";
    public List<LuaOverloadDoc> Overloads { get; init; } = [];

    /// <summary>The first summary among the overloads.</summary>
    [JsonIgnore] public string Summary => Overloads.Select(o => o.Summary).FirstOrDefault(s => s.Length > 0) ?? "";
}

public sealed class LuaOverloadDoc
{
    public string Summary { get; init; } = "";
    public string? Remarks { get; init; }
    public List<LuaParamDoc> Params { get; init; } = [];
    public LuaReturnDoc? Returns { get; init; }
    public List<int> Status { get; init; } = [];

    /// <summary>The parameters a script passes (out parameters take no argument).</summary>
    [JsonIgnore] public IEnumerable<LuaParamDoc> Arguments => Params.Where(p => p.Mode != "out");

    /// <summary>What the call gives back, in order: the return value, then every in-out and out value.</summary>
    [JsonIgnore]
    public IEnumerable<(string Name, string Type, string? Doc)> Results
    {
        get
        {
            if (Returns != null) yield return ("result", Returns.Type, Returns.Doc);
            foreach (var p in Params)
                if (p.Mode is "ref" or "out") yield return (p.Name, p.ResultType, p.Doc);
        }
    }
}

public sealed class LuaParamDoc
{
    public string Name { get; init; } = "";
    public string Type { get; init; } = "any";
    /// <summary>"ref" (in-out: passed and given back), "out" (given back only) or null.</summary>
    public string? Mode { get; init; }
    public bool Variadic { get; init; }
    /// <summary>The value taken when the argument is nil or left out, as Lua writes it.</summary>
    public string? Default { get; init; }
    /// <summary>For a callback: the arguments the host calls it with ("" for none).</summary>
    public string? Callback { get; init; }
    public string? Doc { get; init; }

    /// <summary>The type a callback is declared with for the editor.</summary>
    [JsonIgnore]
    public string DeclaredType => Callback != null ? $"fun({Callback})" + (Type.EndsWith('?') || Type == "function" ? "?" : "") : Type;

    /// <summary>A value given back is never nil for a number or a boolean.</summary>
    [JsonIgnore] public string ResultType => Type;
}

public sealed class LuaReturnDoc
{
    public string Type { get; init; } = "any";
    public string? Doc { get; init; }
}

public sealed class LuaFieldDoc
{
    public string Name { get; init; } = "";
    public string Type { get; init; } = "any";
    public bool ReadOnly { get; init; }
    /// <summary>A constant's value, as Lua writes it.</summary>
    public string? Value { get; init; }
    public string? Summary { get; init; }
}

public sealed class LuaEnumDoc
{
    public string Name { get; init; } = "";
    public string Cs { get; init; } = "";
    public string Summary { get; init; } = "";
    public List<LuaEnumValueDoc> Values { get; init; } = [];
}

public sealed class LuaEnumValueDoc
{
    public string Name { get; init; } = "";
    public long Value { get; init; }
    public string? Summary { get; init; }
}
