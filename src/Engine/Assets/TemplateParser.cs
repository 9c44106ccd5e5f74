/*
 * Turns the JSON of a template into the tree of nodes that Instantiate later builds from.
 * ParseNode calls itself for children and hands components to ParseComponent, which finds types
 * and members through ComponentTypes and has Convert make the values. Convert resolves assets and
 * leaves the rest to ConvertPlain, which calls back into Convert for list items and record
 * members. Values are made once, while parsing, and only "ref" paths wait for Instantiate. A place
 * such as "$.children[0].rect" grows with each step down, so that an error can name where it
 * arose; the first error ends the parse.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Scene;

namespace Engine.Assets;

// Reads the JSON of a template into its parsed form, naming the place of every error.
public sealed partial class Template
{
    private sealed class Parser(string file, AssetResolver resolver)
    {
        /// <summary>
        /// Keys are matched by exact case, and an unknown one is an error, so a misspelling cannot
        /// pass unnoticed. A key left out keeps the default in Node (active, layer 0). If a key is
        /// written twice, a plain value takes the last one, while "components" and "children"
        /// append both lists.
        /// </summary>
        public Node ParseNode(JsonElement e, string place)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Error(place, "an object is expected");
            var n = new Node();
            foreach (var p in e.EnumerateObject())
            {
                var at = place + "." + p.Name;
                switch (p.Name)
                {
                    // the schema an editor checks the file against
                    case "$schema" when place == "$": break;
                    case "name": n.Name = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw Error(at, "a text is expected"); break;
                    case "active": n.Active = ReadBool(p.Value, at); break;
                    // Or-ed in, so that "ui": false cannot undo the true that a "rect" sets,
                    // whichever of the two comes first.
                    case "ui": n.Ui |= ReadBool(p.Value, at); break;
                    case "layer":
                        // The cast drops the fraction before the range is checked: 5.9 is stored
                        // as 5, and 31.9 passes as 31.
                        n.Layer = (int)ReadNumber(p.Value, at);
                        if (n.Layer is < 0 or > 31) throw Error(at, "layer must be 0-31");
                        break;
                    // Ui decides how Build makes the object, and ApplyTransform uses the rect
                    // values only on a RectTransform. An empty "rect" is therefore enough to make
                    // a UI object.
                    case "rect": n.Ui = true; ParseRect(n, p.Value, at); break;
                    case "transform": ParseTransform(n, p.Value, at); break;
                    case "components":
                        if (p.Value.ValueKind != JsonValueKind.Array) throw Error(at, "a list is expected");
                        int i = 0;
                        foreach (var c in p.Value.EnumerateArray()) n.Components.Add(ParseComponent(c, $"{at}[{i++}]"));
                        break;
                    case "children":
                        if (p.Value.ValueKind != JsonValueKind.Array) throw Error(at, "a list is expected");
                        int k = 0;
                        foreach (var c in p.Value.EnumerateArray()) n.Children.Add(ParseNode(c, $"{at}[{k++}]"));
                        break;
                    default: throw Error(at, $"unknown key '{p.Name}'");
                }
            }
            return n;
        }

        /// <summary>
        /// Fills only the keys that are present; the others stay null, and ApplyTransform then
        /// leaves the object's own value alone.
        /// </summary>
        private void ParseRect(Node n, JsonElement e, string place)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Error(place, "an object is expected");
            foreach (var p in e.EnumerateObject())
            {
                var at = place + "." + p.Name;
                // The value is converted before the key is looked at, so an unknown key with a
                // malformed value is reported for its value. The result cannot be null here:
                // Vector2 is not a nullable type, so ConvertPlain returns a vector or throws.
                var v = (Vector2)ConvertPlain(p.Value, typeof(Vector2), at)!;
                switch (p.Name)
                {
                    case "anchorMin": n.AnchorMin = v; break;
                    case "anchorMax": n.AnchorMax = v; break;
                    case "pivot": n.Pivot = v; break;
                    case "anchoredPosition": n.AnchoredPosition = v; break;
                    case "sizeDelta": n.SizeDelta = v; break;
                    default: throw Error(at, $"unknown key '{p.Name}'");
                }
            }
        }

        private void ParseTransform(Node n, JsonElement e, string place)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Error(place, "an object is expected");
            foreach (var p in e.EnumerateObject())
            {
                var at = place + "." + p.Name;
                // Two numbers are enough for a Vector3 and leave z at 0. That suits a position,
                // but "scale": [2,2] gives a z scale of 0, so a scale normally needs all three.
                var v = (Vector3)ConvertPlain(p.Value, typeof(Vector3), at)!;
                switch (p.Name)
                {
                    // On a UI object this is used only when "anchoredPosition" is absent;
                    // ApplyTransform prefers that one.
                    case "position": n.Position = v; break;
                    case "euler": n.Euler = v; break;
                    case "scale": n.Scale = v; break;
                    default: throw Error(at, $"unknown key '{p.Name}'");
                }
            }
        }

        /// <summary>
        /// Fields are stored in the order of the JSON and applied in that order by Instantiate, so
        /// where one setter depends on another the file's order counts, and a key written twice is
        /// set twice.
        /// </summary>
        private ComponentSpec ParseComponent(JsonElement e, string place)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Error(place, "an object is expected");
            // Looked up ahead of the loop because "type" may stand anywhere among the keys, and no
            // member can be found without it.
            if (!e.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
                throw Error(place, "a component needs a \"type\"");
            var typeName = typeEl.GetString()!;
            var type = ComponentTypes.Find(typeName)
                ?? throw Error(place + ".type", $"unknown component '{typeName}'{Runtime.NearestName.Hint(typeName, ComponentTypes.KnownNames())}");
            var spec = new ComponentSpec(type);
            foreach (var p in e.EnumerateObject())
            {
                if (p.Name == "type") continue;
                var at = place + "." + p.Name;
                // FindMember tries the exact spelling, then ignores case. For a property FontSize,
                // "fontSize" is found by the second try and equals the template name, so it is
                // silent; "FontSize" is found by the first try but draws the warning below.
                var member = ComponentTypes.FindMember(type, p.Name)
                    ?? throw Error(at, $"{type.Name} has no field '{p.Name}'{Runtime.NearestName.Hint(p.Name, ComponentTypes.MemberNames(type))}");
                // Read without regard to case, as it always was; the content build refuses other spellings.
                if (member.Name != p.Name) Runtime.Log.Warning($"template {file}: {at}: {type.Name}'s field is written \"{member.Name}\", not \"{p.Name}\"");
                var field = new FieldSpec { Place = at, Set = member.Set, Type = member.Type };
                // The path is kept as text because the tree does not exist yet; FieldSpec.Apply
                // looks it up on each Instantiate. Only a field's direct value is read this way: a
                // "ref" inside a list or record goes through Convert and is not taken as a
                // reference.
                if (p.Value.ValueKind == JsonValueKind.Object && p.Value.TryGetProperty("ref", out var r))
                {
                    // Checks the member's type only. Whether the child exists and has that
                    // component is known no earlier than Instantiate.
                    if (!typeof(SceneObject).IsAssignableFrom(member.Type) && !typeof(Component).IsAssignableFrom(member.Type))
                        throw Error(at, $"a reference cannot go into a {member.Type.Name}");
                    // A null path becomes "", which Apply takes as the root.
                    field.RefPath = r.GetString() ?? "";
                }
                else field.Value = Convert(p.Value, member.Type, at);
                spec.Fields.Add(field);
            }
            return spec;
        }

        /// <summary>
        /// Takes an asset as "bg_logo1" or { "asset": "bg_logo1" }. JSON null clears the field, but
        /// a name the resolver does not find is an error, so a missing asset fails the parse and
        /// not a later Instantiate.
        /// </summary>
        private object? Convert(JsonElement v, Type type, string place)
        {
            if (typeof(Asset).IsAssignableFrom(type))
            {
                if (v.ValueKind == JsonValueKind.Null) return null;
                string? name = v.ValueKind == JsonValueKind.String ? v.GetString()
                    : v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out var a) ? a.GetString() : null;
                if (name == null) throw Error(place, "an asset name is expected");
                return resolver(name, type) ?? throw Error(place, $"asset '{name}' ({type.Name}) not found");
            }
            return ConvertPlain(v, type, place);
        }

        /// <summary>
        /// The type tests run in order, with plain records last, so that a struct with a form of
        /// its own, such as Vector2, is read as a list and not member by member.
        /// </summary>
        public object? ConvertPlain(JsonElement v, Type type, string place)
        {
            try
            {
                var u = Nullable.GetUnderlyingType(type);
                // Null is settled here for nullable types; any other value is read as the
                // underlying type.
                if (u != null) return v.ValueKind == JsonValueKind.Null ? null : ConvertPlain(v, u, place);
                if (type == typeof(string)) return v.ValueKind == JsonValueKind.Null ? null : v.GetString();
                if (type == typeof(bool)) return ReadBool(v, place);
                // Whole numbers come through a double: the fraction is cut towards zero (2.9 gives
                // 2, -2.9 gives -2).
                if (type == typeof(int)) return (int)ReadNumber(v, place);
                if (type == typeof(long)) return (long)ReadNumber(v, place);
                if (type == typeof(float)) return ReadFloat(v, place);
                if (type == typeof(double)) return ReadNumber(v, place);
                if (type.IsEnum)
                {
                    if (v.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, v.GetInt32());
                    // Names match in any case, and Enum.TryParse also accepts several names
                    // separated by commas, which combine into one value.
                    if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), true, out var ev)) return ev;
                    throw Error(place, $"not a {type.Name}: {v}");
                }
                if (type == typeof(Vector2)) { var f = Floats(v, 2, 2, place); return new Vector2(f[0], f[1]); }
                if (type == typeof(Vector3)) { var f = Floats(v, 2, 3, place); return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0); }
                if (type == typeof(Vector4)) { var f = Floats(v, 4, 4, place); return new Vector4(f[0], f[1], f[2], f[3]); }
                // A rotation is written as three Euler angles, never as four quaternion
                // components.
                if (type == typeof(Quaternion)) { var f = Floats(v, 3, 3, place); return EulerMath.FromEuler(f[0], f[1], f[2]); }
                if (type == typeof(Rect)) { var f = Floats(v, 4, 4, place); return new Rect(f[0], f[1], f[2], f[3]); }
                if (type == typeof(Color)) return ReadColor(v, place);
                if (type == typeof(Color32)) return (Color32)ReadColor(v, place);
                if (type.IsArray)
                {
                    if (v.ValueKind != JsonValueKind.Array) throw Error(place, "a list is expected");
                    var et = type.GetElementType()!;
                    var arr = Array.CreateInstance(et, v.GetArrayLength());
                    int i = 0;
                    // Items go through Convert, not ConvertPlain, so that an array of assets can
                    // be resolved too.
                    foreach (var x in v.EnumerateArray()) { arr.SetValue(Convert(x, et, $"{place}[{i}]"), i); i++; }
                    return arr;
                }
                if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
                {
                    if (v.ValueKind != JsonValueKind.Array) throw Error(place, "a list is expected");
                    var et = type.GetGenericArguments()[0];
                    var list = (System.Collections.IList)Activator.CreateInstance(type)!;
                    int i = 0;
                    foreach (var x in v.EnumerateArray()) list.Add(Convert(x, et, $"{place}[{i++}]"));
                    return list;
                }
                if (v.ValueKind == JsonValueKind.Object && IsPlainRecord(type)) return ReadRecord(v, type, place);
            }
            catch (TemplateException) { throw; }
            catch (Exception e) when (e is InvalidOperationException or FormatException)
            {
                // Turns the JSON reader's own exceptions, such as GetString on a number, into one
                // that TryParse catches and that names the place.
                throw Error(place, $"not a {type.Name}: {e.Message}");
            }
            // Reached by a type with no case above, and by a record type whose value is not a JSON
            // object.
            throw Error(place, $"fields of type {type.Name} cannot be set from a template");
        }

        /// <summary>A value of a component's own settings type (a style, an option): a struct or a plain class made empty.</summary>
        private static bool IsPlainRecord(Type type) =>
            !typeof(Component).IsAssignableFrom(type) && !typeof(SceneObject).IsAssignableFrom(type) && !typeof(Asset).IsAssignableFrom(type)
            && type != typeof(object) && !type.IsAbstract && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null);

        /// <summary>Fills a new record from the object's fields, named as the record's public fields and properties.</summary>
        private object ReadRecord(JsonElement v, Type type, string place)
        {
            // Must stay an object: a struct is boxed here, and the setters write into that box. In
            // a variable of the struct's own type, each call would box a copy and the value would
            // be lost. Members not named in the JSON keep what the new record starts with.
            var record = Activator.CreateInstance(type)!;
            foreach (var p in v.EnumerateObject())
            {
                var member = ComponentTypes.FindMember(type, p.Name) ?? throw Error($"{place}.{p.Name}", $"{type.Name} has no field '{p.Name}'");
                member.Set(record, Convert(p.Value, member.Type, $"{place}.{p.Name}"));
            }
            return record;
        }

        private Color ReadColor(JsonElement v, string place)
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                var s = v.GetString()!.TrimStart('#');
                // The length is tested first because the parser would also accept shorter texts
                // such as "FFF".
                if ((s.Length == 6 || s.Length == 8) && uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out var hex))
                {
                    // Six digits get a full last byte: "#FF8000" is read as FF8000, becomes
                    // FF8000FF, and is split into 255, 128, 0 and 255.
                    if (s.Length == 6) hex = (hex << 8) | 0xFF;
                    return new Color32((byte)(hex >> 24), (byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
                }
                throw Error(place, $"not a colour: '{v.GetString()}'");
            }
            var f = Floats(v, 3, 4, place);
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }

        private float[] Floats(JsonElement v, int min, int max, string place)
        {
            if (v.ValueKind != JsonValueKind.Array) throw Error(place, $"a list of {min} numbers is expected");
            int n = v.GetArrayLength();
            if (n < min || n > max) throw Error(place, min == max ? $"{min} numbers are expected" : $"{min} to {max} numbers are expected");
            var r = new float[n];
            int i = 0;
            // The index on the left is evaluated before the call on the right, so i has already
            // moved on and i - 1 names the current item: the first is reported as [0].
            foreach (var x in v.EnumerateArray()) r[i++] = ReadFloat(x, $"{place}[{i - 1}]");
            return r;
        }

        private double ReadNumber(JsonElement v, string place) =>
            v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw Error(place, "a number is expected");

        // a number past what a float holds would reach the scene as infinity (a light's brightness, a path's waypoint)
        private float ReadFloat(JsonElement v, string place)
        {
            // The test must follow the cast: 1e39 is finite as a double and becomes infinite only
            // as a float.
            float f = (float)ReadNumber(v, place);
            return float.IsFinite(f) ? f : throw Error(place, $"{v.GetRawText()} is past the largest number a float holds");
        }

        /// <summary>
        /// Accepts only the JSON literals; 0, 1, "true" and null are errors.
        /// </summary>
        private bool ReadBool(JsonElement v, string place) => v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(place, "true or false is expected"),
        };

        /// <summary>
        /// Returns the exception instead of throwing it, so that callers can write throw inside ??
        /// and switch expressions.
        /// </summary>
        private TemplateException Error(string place, string message) => new(file, place, message);
    }
}
