using Velmora.Core;

// Which of the studio's packages this assembly carries; nothing reads these at run time.
[assembly: AssemblyDefinePrefix("VELMORA_")]
[assembly: AssemblyAddDefine("VELMORA_ANALYTICS")]
[assembly: AssemblyAddDefine("VELMORA_REMOTECONFIG")]
[assembly: AssemblyAddDefine("VELMORA_SERVICESDK")]

namespace Velmora.Core;

[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class AssemblyAddDefineAttribute(string value) : Attribute
{
    public string Value { get; } = value;
}

[AttributeUsage(AttributeTargets.Assembly)]
public sealed class AssemblyDefinePrefixAttribute(string value) : Attribute
{
    public string Value { get; } = value;
}
