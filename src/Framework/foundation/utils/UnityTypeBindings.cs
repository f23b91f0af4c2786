using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Core;

/// <summary>Teaches the JSON mapper the engine's value types (fixed member orders) and types by full name.</summary>
internal static class UnityTypeBindings
{
    public static void Register(JsonSerializerOptions options)
    {
        options.Converters.Add(new TypeConverter());
        options.Converters.Add(new MemberConverter<Vector2>(
            ("x", v => v.x, (ref Vector2 v, float f) => v.x = f),
            ("y", v => v.y, (ref Vector2 v, float f) => v.y = f)));
        options.Converters.Add(new MemberConverter<Vector3>(
            ("x", v => v.x, (ref Vector3 v, float f) => v.x = f),
            ("y", v => v.y, (ref Vector3 v, float f) => v.y = f),
            ("z", v => v.z, (ref Vector3 v, float f) => v.z = f)));
        options.Converters.Add(new MemberConverter<Vector4>(
            ("x", v => v.x, (ref Vector4 v, float f) => v.x = f),
            ("y", v => v.y, (ref Vector4 v, float f) => v.y = f),
            ("z", v => v.z, (ref Vector4 v, float f) => v.z = f),
            ("w", v => v.w, (ref Vector4 v, float f) => v.w = f)));
        options.Converters.Add(new MemberConverter<Quaternion>(
            ("x", v => v.x, (ref Quaternion v, float f) => v.x = f),
            ("y", v => v.y, (ref Quaternion v, float f) => v.y = f),
            ("z", v => v.z, (ref Quaternion v, float f) => v.z = f),
            ("w", v => v.w, (ref Quaternion v, float f) => v.w = f)));
        options.Converters.Add(new MemberConverter<Color>(
            ("r", v => v.r, (ref Color v, float f) => v.r = f),
            ("g", v => v.g, (ref Color v, float f) => v.g = f),
            ("b", v => v.b, (ref Color v, float f) => v.b = f),
            ("a", v => v.a, (ref Color v, float f) => v.a = f)));
        options.Converters.Add(new MemberConverter<Color32>(
            ("r", v => v.r, (ref Color32 v, float f) => v.r = ToByte(f)),
            ("g", v => v.g, (ref Color32 v, float f) => v.g = ToByte(f)),
            ("b", v => v.b, (ref Color32 v, float f) => v.b = ToByte(f)),
            ("a", v => v.a, (ref Color32 v, float f) => v.a = ToByte(f))));
        options.Converters.Add(new MemberConverter<Rect>(
            ("x", v => v.x, (ref Rect v, float f) => v.x = f),
            ("y", v => v.y, (ref Rect v, float f) => v.y = f),
            ("width", v => v.width, (ref Rect v, float f) => v.width = f),
            ("height", v => v.height, (ref Rect v, float f) => v.height = f)));
        options.Converters.Add(new RectOffsetConverter());
        options.Converters.Add(new BoundsConverter());
    }

    /// <summary>One member: the name, then the value as a single-precision number.</summary>
    public static void WriteProperty(Utf8JsonWriter writer, string name, float value)
    {
        writer.WritePropertyName(name);
        writer.WriteNumberValue(value);
    }

    private static byte ToByte(float f) => (byte)Math.Clamp(MathF.Round(f), 0f, 255f);

    private static int ToInt(float f) => (int)Math.Clamp(MathF.Round(f), int.MinValue, int.MaxValue);

    private delegate void Setter<T>(ref T target, float value);

    private sealed class MemberConverter<T> : JsonConverter<T> where T : struct
    {
        private readonly (string Name, Func<T, float> Get, Setter<T> Set)[] members;

        public MemberConverter(params (string, Func<T, float>, Setter<T>)[] members) => this.members = members;

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            foreach (var m in members) WriteProperty(writer, m.Name, m.Get(value));
            writer.WriteEndObject();
        }

        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var result = new T();
            foreach (var (name, value) in ReadNumbers(ref reader, typeof(T).Name))
            {
                foreach (var m in members)
                {
                    if (m.Name == name) m.Set(ref result, value);
                }
            }
            return result;
        }
    }

    private sealed class RectOffsetConverter : JsonConverter<RectOffset>
    {
        public override void Write(Utf8JsonWriter writer, RectOffset value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            WriteProperty(writer, "top", value.top);
            WriteProperty(writer, "left", value.left);
            WriteProperty(writer, "bottom", value.bottom);
            WriteProperty(writer, "right", value.right);
            writer.WriteEndObject();
        }

        public override RectOffset Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var result = new RectOffset();
            foreach (var (name, value) in ReadNumbers(ref reader, nameof(RectOffset)))
            {
                switch (name)
                {
                    case "top": result.top = ToInt(value); break;
                    case "left": result.left = ToInt(value); break;
                    case "bottom": result.bottom = ToInt(value); break;
                    case "right": result.right = ToInt(value); break;
                }
            }
            return result;
        }
    }

    private sealed class BoundsConverter : JsonConverter<Bounds>
    {
        public override void Write(Utf8JsonWriter writer, Bounds value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WritePropertyName("center");
            JsonSerializer.Serialize(writer, value.center, options);
            writer.WritePropertyName("size");
            JsonSerializer.Serialize(writer, value.size, options);
            writer.WriteEndObject();
        }

        public override Bounds Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("A bounds value must be a JSON object.");
            var result = new Bounds();
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject) return result;
                string? name = reader.GetString();
                reader.Read();
                switch (name)
                {
                    case "center": result.center = JsonSerializer.Deserialize<Vector3>(ref reader, options); break;
                    case "size": result.size = JsonSerializer.Deserialize<Vector3>(ref reader, options); break;
                    default: reader.Skip(); break;
                }
            }
            throw new JsonException("Unexpected end of a bounds value.");
        }
    }

    /// <summary>The numeric members of one object; other members are skipped.</summary>
    private static List<(string Name, float Value)> ReadNumbers(ref Utf8JsonReader reader, string typeName)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"A {typeName} value must be a JSON object.");
        var result = new List<(string, float)>(4);
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject) return result;
            string name = reader.GetString() ?? string.Empty;
            reader.Read();
            if (reader.TokenType == JsonTokenType.Number) result.Add((name, reader.GetSingle()));
            else reader.Skip();
        }
        throw new JsonException($"Unexpected end of a {typeName} value.");
    }

    /// <summary>A type is written as its full name and read back from a name among the loaded assemblies.</summary>
    private sealed class TypeConverter : JsonConverter<Type>
    {
        public override bool CanConvert(Type typeToConvert) => typeof(Type).IsAssignableFrom(typeToConvert);

        public override void Write(Utf8JsonWriter writer, Type value, JsonSerializerOptions options)
            => writer.WriteStringValue(value.FullName);

        public override Type? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            string? name = reader.GetString();
            if (string.IsNullOrEmpty(name)) return null;
            // Only types already loaded: a name in data never makes the process load an assembly.
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                var t = asm.GetType(name, false);
                if (t is not null) return t;
            }
            return null;
        }
    }
}
