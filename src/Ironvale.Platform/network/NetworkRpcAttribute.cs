namespace Ironvale.Platform.Network;

/// <summary>Marks a method that other participants may call by name through the object's network view.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class NetworkRpcAttribute : Attribute
{
}
