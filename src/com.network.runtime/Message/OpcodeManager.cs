/*
 * Builds lookup tables that tie message types to numeric opcodes and request types to the response
 * types that answer them. Init reads the type index held by EventSystem, so EventSystem.Add must
 * have run first; with an empty index the tables stay empty. The lookups and the log dump only
 * read what the last Init stored, so types registered later stay unknown until Init runs again.
 */
using System.Text;
using Engine;

namespace Net;

/// <summary>The opcode registry: opcode ↔ message type, and request type → response type.</summary>
public static class OpcodeManager
{
    private static readonly Dictionary<ushort, Type> opcodeTypes = [];
    private static readonly Dictionary<Type, ushort> typeOpcodes = [];
    private static readonly Dictionary<Type, Type> requestResponse = [];
    /// <summary>
    /// Opcodes below 20000 whose type implements IActorMessage.
    /// </summary>
    private static readonly HashSet<ushort> outrActorMessage = [];

    /// <summary>Fills the registry from the types that carry <see cref="MessageAttribute"/>.</summary>
    /// <exception cref="InvalidOperationException">Two types share an opcode, or a named response type is not registered.</exception>
    public static void Init()
    {
        // Emptying the tables first lets Init run again without every opcode colliding with its
        // own earlier entry. An exception further down leaves them partly filled.
        opcodeTypes.Clear();
        typeOpcodes.Clear();
        requestResponse.Clear();
        outrActorMessage.Clear();
        var byName = EventSystem.GetTypes();
        foreach (var type in EventSystem.GetTypes(typeof(MessageAttribute)))
        {
            // Index 0 exists because EventSystem lists a type under a marker only when IsDefined
            // finds that marker on it, with the same inherit flag.
            var opcode = ((MessageAttribute)type.GetCustomAttributes(typeof(MessageAttribute), true)[0]).Opcode;
            // TryAdd keeps the first type on a clash, so the exception can name both.
            if (!opcodeTypes.TryAdd(opcode, type))
            {
                throw new InvalidOperationException(
                    $"Opcode {opcode} is bound to both {opcodeTypes[opcode].FullName} and {type.FullName}.");
            }

            typeOpcodes[type] = opcode;
            if (OpcodeHelper.IsOuterMessage(opcode) && typeof(IActorMessage).IsAssignableFrom(type))
            {
                outrActorMessage.Add(opcode);
            }

            if (!typeof(IRequest).IsAssignableFrom(type))
            {
                continue;
            }

            // Tested before the attribute is read, so these requests get ActorResponse whatever
            // ResponseType they declare.
            if (typeof(IActorLocationMessage).IsAssignableFrom(type))
            {
                requestResponse[type] = typeof(ActorResponse);
                continue;
            }

            var attributes = type.GetCustomAttributes(typeof(ResponseTypeAttribute), true);
            if (attributes.Length == 0)
            {
                // Only logged: the opcode stays registered, but GetResponseType will throw for
                // this request.
                EngineLog.Error($"not found responseType: {type.FullName}");
                continue;
            }

            // C2G_Ping declares "G2C_Ping", which becomes the full name "Net.G2C_Ping". The search
            // covers all registered types, so a response is found even without a MessageAttribute.
            var responseName = "Net." + ((ResponseTypeAttribute)attributes[0]).Type;
            requestResponse[type] = byName.TryGetValue(responseName, out var response)
                ? response
                : throw new InvalidOperationException($"The response type {responseName} of request {type.FullName} is not registered.");
        }
    }

    public static bool TryGetOpcode(Type type, out ushort opcode) => typeOpcodes.TryGetValue(type, out opcode);

    public static bool TryGetType(ushort opcode, out Type? type) => opcodeTypes.TryGetValue(opcode, out type);

    /// <summary>The response type of a request type.</summary>
    /// <exception cref="KeyNotFoundException">The request type has no registered response type.</exception>
    public static Type GetResponseType(Type request) =>
        requestResponse.TryGetValue(request, out var response)
            ? response
            : throw new KeyNotFoundException("not found response type, request type: " + request.Name);

    /// <summary>The response type of a request type, when one is registered.</summary>
    internal static bool TryGetResponseType(Type request, out Type? response) => requestResponse.TryGetValue(request, out response);

    public static bool IsOutrActorMessage(ushort opcode) => outrActorMessage.Contains(opcode);

    /// <summary>Writes a dump of the registry to the engine's log.</summary>
    public static void Log()
    {
        var text = new StringBuilder("opcodeTypes : \n");
        foreach (var (opcode, type) in opcodeTypes)
        {
            text.Append($"\t{opcode} - {type.Name}\n");
        }

        text.Append("requestResponse  \n");
        foreach (var (request, response) in requestResponse)
        {
            text.Append('\t').Append(request.Name).Append(" -  ").Append(response.Name).Append('\n');
        }

        EngineLog.Info($"OpcodeManager: {text}");
    }
}
