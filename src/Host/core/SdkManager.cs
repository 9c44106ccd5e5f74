using Basics;

namespace Host;

/// <summary>The platform SDK's manager (login, payment, sharing); empty until the SDK bridge is built.</summary>
public class SdkManager : SingletonOjbect
{
}
