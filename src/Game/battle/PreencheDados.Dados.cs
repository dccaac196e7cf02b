/*
 * Turns a battle record into JSON and back, and bounds the figures of an opponent's record. ToJson
 * writes the fields by hand in the order FieldNames lists; FromJson parses the text, then hands
 * each property to Read, which sets the matching field through Text, Int or Float. Those three
 * take the field's present value as fallback, so a value of the wrong kind leaves the field alone
 * instead of failing the whole record. ClampForOpponent is a separate step that FromJson does not
 * run, so a caller has to apply it after reading. A new field has to be added to the declaration,
 * FieldNames, the writing side and Read alike.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Riffmarch.Engine.Core;
using Riffmarch.Engine.Rendering;

namespace Riffmarch.Battle;

public sealed partial class PreencheDados
{
    /// <summary>
    /// The battle record of one run of one song, exchanged as one JSON object whose keys are the field names in this
    /// order. Texts are never null ("" for none).
    /// </summary>
    public sealed class Dados
    {
        /// <summary>
        /// The JSON keys come from nameof, so renaming a field here also renames its key, and
        /// records written under the old name would then read as if the key were missing.
        /// </summary>
        public int qualMusica;
        /// <summary>
        /// The default is "0" and not "", so a record without this key reads the same as one made
        /// from a save that has no player id.
        /// </summary>
        public string idUsuario = "0";
        public string nomeUsuario = "";
        public string nomeBanda = "";
        public string idFacebook = "";
        public string idGCGPGS = "";
        public int discos;
        public int pontosDeBanda;
        public int pontosTotais;
        public int nivel;
        public int guitarra;
        public string guitarraCor = "";
        public bool guitarraUsaSunburst;
        public int guitarraSuburst;
        public int guitarraAdesivo;
        public int vocalista;
        public int vocalistaLevel;
        public int guitarrista;
        public int guitarristaLevel;
        public int baixista;
        public int baixistaLevel;
        public int baterista;
        public int bateristaLevel;
        public int pedal;
        public int pedalLevel;
        public int amplificador;
        public int amplificadorLevel;
        public int baixo;
        public int baixoLevel;
        public int bateria;
        public int bateriaLevel;
        public int produtor;
        public int produtorLevel;
        public int empresario;
        public int empresarioLevel;
        public int logo;
        public float segundoProHelp;
        public float segundoPedal;
        public float segundo2x;
        public float segundo3x;
        public float segundo4x;
        /// <summary>
        /// Must not be null, since ToJson and ClampForOpponent walk it unchecked. In the player's
        /// own record this can be the gameplay's live list rather than a copy, so changing its
        /// items here changes them there too.
        /// </summary>
        public List<int> valoresPontos = [];

        /// <summary>The figure that decides a battle; worked in 64 bits so a hostile record cannot wrap it.</summary>
        public int BattleScore => (int)Math.Clamp((long)pontosDeBanda + pontosTotais, int.MinValue, int.MaxValue);

        /// <summary>The key order of the JSON form, which is the declared order of the fields.</summary>
        public static IReadOnlyList<string> FieldNames { get; } =
        [
            nameof(qualMusica), nameof(idUsuario), nameof(nomeUsuario), nameof(nomeBanda), nameof(idFacebook), nameof(idGCGPGS),
            nameof(discos), nameof(pontosDeBanda), nameof(pontosTotais), nameof(nivel), nameof(guitarra), nameof(guitarraCor),
            nameof(guitarraUsaSunburst), nameof(guitarraSuburst), nameof(guitarraAdesivo), nameof(vocalista), nameof(vocalistaLevel),
            nameof(guitarrista), nameof(guitarristaLevel), nameof(baixista), nameof(baixistaLevel), nameof(baterista),
            nameof(bateristaLevel), nameof(pedal), nameof(pedalLevel), nameof(amplificador), nameof(amplificadorLevel), nameof(baixo),
            nameof(baixoLevel), nameof(bateria), nameof(bateriaLevel), nameof(produtor), nameof(produtorLevel), nameof(empresario),
            nameof(empresarioLevel), nameof(logo), nameof(segundoProHelp), nameof(segundoPedal), nameof(segundo2x), nameof(segundo3x),
            nameof(segundo4x), nameof(valoresPontos),
        ];

        /// <summary>"RGBA(r, g, b, a)" with three decimals and a point whatever the culture.</summary>
        public static string ColorText(Color c) =>
            string.Create(CultureInfo.InvariantCulture, $"RGBA({c.R:F3}, {c.G:F3}, {c.B:F3}, {c.A:F3})");

        /// <summary>
        /// Builds the text in memory as UTF-8 and decodes it at the end. The float fields must be
        /// finite: JSON has no form for NaN or infinity, and the writer throws on them.
        /// </summary>
        public string ToJson()
        {
            using var stream = new MemoryStream();
            // The writer has its own block so that it is disposed, and thereby flushed, before the
            // stream is read below; otherwise the buffered end of the object would be missing from
            // the result.
            using (var w = new Utf8JsonWriter(stream))
            {
                w.WriteStartObject();
                w.WriteNumber(nameof(qualMusica), qualMusica);
                // The fields are public and could be set to null, which the writer would put out
                // as a JSON null. Writing "" keeps the value a string, the only kind Text accepts
                // on reading.
                w.WriteString(nameof(idUsuario), idUsuario ?? "");
                w.WriteString(nameof(nomeUsuario), nomeUsuario ?? "");
                w.WriteString(nameof(nomeBanda), nomeBanda ?? "");
                w.WriteString(nameof(idFacebook), idFacebook ?? "");
                w.WriteString(nameof(idGCGPGS), idGCGPGS ?? "");
                w.WriteNumber(nameof(discos), discos);
                w.WriteNumber(nameof(pontosDeBanda), pontosDeBanda);
                w.WriteNumber(nameof(pontosTotais), pontosTotais);
                w.WriteNumber(nameof(nivel), nivel);
                w.WriteNumber(nameof(guitarra), guitarra);
                w.WriteString(nameof(guitarraCor), guitarraCor ?? "");
                w.WriteBoolean(nameof(guitarraUsaSunburst), guitarraUsaSunburst);
                // These 23 integers have to go out here, between guitarraUsaSunburst and
                // segundoProHelp, for the output to follow the order of FieldNames.
                foreach (var (name, value) in IntsAfterColour(this)) w.WriteNumber(name, value);
                w.WriteNumber(nameof(segundoProHelp), segundoProHelp);
                w.WriteNumber(nameof(segundoPedal), segundoPedal);
                w.WriteNumber(nameof(segundo2x), segundo2x);
                w.WriteNumber(nameof(segundo3x), segundo3x);
                w.WriteNumber(nameof(segundo4x), segundo4x);
                w.WriteStartArray(nameof(valoresPontos));
                foreach (var v in valoresPontos) w.WriteNumberValue(v);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            // ToArray copies just the bytes written, not the spare capacity of the stream's
            // buffer, so no trailing zero bytes reach the text.
            return Encoding.UTF8.GetString(stream.ToArray());
        }

        // guitarraSuburst … logo, in the declared order.
        private static (string, int)[] IntsAfterColour(Dados d) =>
        [
            (nameof(guitarraSuburst), d.guitarraSuburst), (nameof(guitarraAdesivo), d.guitarraAdesivo),
            (nameof(vocalista), d.vocalista), (nameof(vocalistaLevel), d.vocalistaLevel), (nameof(guitarrista), d.guitarrista),
            (nameof(guitarristaLevel), d.guitarristaLevel), (nameof(baixista), d.baixista), (nameof(baixistaLevel), d.baixistaLevel),
            (nameof(baterista), d.baterista), (nameof(bateristaLevel), d.bateristaLevel), (nameof(pedal), d.pedal),
            (nameof(pedalLevel), d.pedalLevel), (nameof(amplificador), d.amplificador), (nameof(amplificadorLevel), d.amplificadorLevel),
            (nameof(baixo), d.baixo), (nameof(baixoLevel), d.baixoLevel), (nameof(bateria), d.bateria),
            (nameof(bateriaLevel), d.bateriaLevel), (nameof(produtor), d.produtor), (nameof(produtorLevel), d.produtorLevel),
            (nameof(empresario), d.empresario), (nameof(empresarioLevel), d.empresarioLevel), (nameof(logo), d.logo),
        ];

        /// <summary>
        /// Reads a record; a missing key keeps its default and unknown keys are ignored. Text that is no JSON object is
        /// logged as an error and gives null.
        /// </summary>
        public static Dados? FromJson(string? json, string what = "battle record")
        {
            // Blank text is caught before parsing so that the log says it was empty instead of
            // reporting a syntax error.
            if (string.IsNullOrWhiteSpace(json))
            {
                Log.Error($"The {what} is empty; it is no battle record");
                return null;
            }
            try
            {
                // The document is disposed on leaving the block, so nothing may keep a JsonElement
                // from it; Read only stores plain numbers, strings and a new list.
                using var doc = JsonDocument.Parse(json);
                // Text such as "[1]" or "null" is valid JSON and parses without error, but
                // enumerating it as an object would throw InvalidOperationException, which the
                // catch below does not handle.
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    Log.Error($"The {what} is a JSON {doc.RootElement.ValueKind}, not an object; it is no battle record");
                    return null;
                }
                var d = new Dados();
                // Properties are applied in document order onto the defaults. With a repeated key
                // the later usable value wins: "nivel":3 followed by "nivel":5 gives 5, while
                // "nivel":3 followed by "nivel":"x" stays at 3.
                foreach (var p in doc.RootElement.EnumerateObject()) d.Read(p);
                return d;
            }
            catch (JsonException e)
            {
                // Only malformed JSON ends here. A well-formed object with odd values still gives
                // a record, made of what could be used.
                Log.Error($"The {what} is not JSON ({e.Message}); it is no battle record");
                return null;
            }
        }

        /// <summary>
        /// Sets the one field whose name equals the key exactly, including case, so "Nivel" is
        /// ignored. There is no default branch, which is what lets unknown keys pass silently.
        /// </summary>
        private void Read(JsonProperty p)
        {
            var v = p.Value;
            switch (p.Name)
            {
                case nameof(qualMusica): qualMusica = Int(v, qualMusica); break;
                case nameof(idUsuario): idUsuario = Text(v, idUsuario); break;
                case nameof(nomeUsuario): nomeUsuario = Text(v, nomeUsuario); break;
                case nameof(nomeBanda): nomeBanda = Text(v, nomeBanda); break;
                case nameof(idFacebook): idFacebook = Text(v, idFacebook); break;
                case nameof(idGCGPGS): idGCGPGS = Text(v, idGCGPGS); break;
                case nameof(discos): discos = Int(v, discos); break;
                case nameof(pontosDeBanda): pontosDeBanda = Int(v, pontosDeBanda); break;
                case nameof(pontosTotais): pontosTotais = Int(v, pontosTotais); break;
                case nameof(nivel): nivel = Int(v, nivel); break;
                case nameof(guitarra): guitarra = Int(v, guitarra); break;
                case nameof(guitarraCor): guitarraCor = Text(v, guitarraCor); break;
                // Unlike the other fields this one does not fall back to its present value:
                // whatever is not a literal true, such as 1 or "true", sets it to false.
                case nameof(guitarraUsaSunburst): guitarraUsaSunburst = v.ValueKind == JsonValueKind.True; break;
                case nameof(guitarraSuburst): guitarraSuburst = Int(v, guitarraSuburst); break;
                case nameof(guitarraAdesivo): guitarraAdesivo = Int(v, guitarraAdesivo); break;
                case nameof(vocalista): vocalista = Int(v, vocalista); break;
                case nameof(vocalistaLevel): vocalistaLevel = Int(v, vocalistaLevel); break;
                case nameof(guitarrista): guitarrista = Int(v, guitarrista); break;
                case nameof(guitarristaLevel): guitarristaLevel = Int(v, guitarristaLevel); break;
                case nameof(baixista): baixista = Int(v, baixista); break;
                case nameof(baixistaLevel): baixistaLevel = Int(v, baixistaLevel); break;
                case nameof(baterista): baterista = Int(v, baterista); break;
                case nameof(bateristaLevel): bateristaLevel = Int(v, bateristaLevel); break;
                case nameof(pedal): pedal = Int(v, pedal); break;
                case nameof(pedalLevel): pedalLevel = Int(v, pedalLevel); break;
                case nameof(amplificador): amplificador = Int(v, amplificador); break;
                case nameof(amplificadorLevel): amplificadorLevel = Int(v, amplificadorLevel); break;
                case nameof(baixo): baixo = Int(v, baixo); break;
                case nameof(baixoLevel): baixoLevel = Int(v, baixoLevel); break;
                case nameof(bateria): bateria = Int(v, bateria); break;
                case nameof(bateriaLevel): bateriaLevel = Int(v, bateriaLevel); break;
                case nameof(produtor): produtor = Int(v, produtor); break;
                case nameof(produtorLevel): produtorLevel = Int(v, produtorLevel); break;
                case nameof(empresario): empresario = Int(v, empresario); break;
                case nameof(empresarioLevel): empresarioLevel = Int(v, empresarioLevel); break;
                case nameof(logo): logo = Int(v, logo); break;
                case nameof(segundoProHelp): segundoProHelp = Float(v, segundoProHelp); break;
                case nameof(segundoPedal): segundoPedal = Float(v, segundoPedal); break;
                case nameof(segundo2x): segundo2x = Float(v, segundo2x); break;
                case nameof(segundo3x): segundo3x = Float(v, segundo3x); break;
                case nameof(segundo4x): segundo4x = Float(v, segundo4x); break;
                case nameof(valoresPontos):
                    // A value that is no array, null included, leaves the present list in place,
                    // so the field stays non-null.
                    if (v.ValueKind != JsonValueKind.Array) break;
                    // A new list is made instead of adding to the present one, so a repeated key
                    // replaces the earlier samples and does not append to them.
                    valoresPontos = new List<int>(v.GetArrayLength());
                    // An unusable item becomes 0 and is not skipped, so the later samples keep
                    // their index: [10,"x",30] reads as 10, 0, 30.
                    foreach (var e in v.EnumerateArray()) valoresPontos.Add(Int(e, 0));
                    break;
            }
        }

        /// <summary>
        /// Other kinds are not converted to text: an idUsuario written as the number 12 keeps the
        /// fallback. The kind is tested first because GetString throws on a number.
        /// </summary>
        private static string Text(JsonElement v, string fallback) => v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : fallback;

        // A whole number written as 1.0 still reads; numbers past the int range saturate rather than wrap.
        private static int Int(JsonElement v, int fallback)
        {
            // TryGetInt32 throws instead of returning false when the element is not a number, so
            // the kind has to be tested before it.
            if (v.ValueKind != JsonValueKind.Number) return fallback;
            // Plain integers in range leave here; only forms such as 1.0 or 2.5 and numbers
            // outside the int range go on to the double path.
            if (v.TryGetInt32(out var i)) return i;
            // A number too large even for a double can come back as infinity, which is refused
            // here and gives the fallback instead of saturating.
            if (!v.TryGetDouble(out var d) || !double.IsFinite(d)) return fallback;
            // Halves go to the even neighbour, so 2.5 gives 2 and 3.5 gives 4. The clamp precedes
            // the cast, so 3000000000 gives 2147483647.
            return (int)Math.Clamp(Math.Round(d, MidpointRounding.ToEven), int.MinValue, int.MaxValue);
        }

        /// <summary>
        /// Parsed as a double, tested for being finite and then narrowed, so a fraction may lose
        /// digits. A quoted number such as "0.5" is a string and keeps the fallback.
        /// </summary>
        private static float Float(JsonElement v, float fallback) =>
            v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? (float)d : fallback;

        /// <summary>
        /// An opponent's record comes from another player: the numbers gameplay adds up are held to 0 … <paramref name="limit"/>
        /// so that no sum overflows. A sane record is unchanged.
        /// </summary>
        public void ClampForOpponent(int limit)
        {
            // Math.Clamp throws when its lower bound is above its upper one, so a negative limit
            // is raised to 0, which then sets the clamped figures to 0.
            limit = Math.Max(0, limit);
            // With a limit of 1000, -20 becomes 0 and 5000 becomes 1000. As both score parts are
            // held this way, BattleScore ends between 0 and twice the limit.
            pontosDeBanda = Math.Clamp(pontosDeBanda, 0, limit);
            pontosTotais = Math.Clamp(pontosTotais, 0, limit);
            discos = Math.Clamp(discos, 0, limit);
            pedal = Math.Clamp(pedal, 0, limit);
            segundoPedal = Math.Clamp(segundoPedal, 0f, limit);
            segundoProHelp = Math.Clamp(segundoProHelp, 0f, limit);
            // Items are replaced in place, so whoever else holds this list sees the clamped
            // values; this matters if the method is called on a record that shares the gameplay's
            // list.
            for (var i = 0; i < valoresPontos.Count; i++) valoresPontos[i] = Math.Clamp(valoresPontos[i], 0, limit);
        }
    }
}
