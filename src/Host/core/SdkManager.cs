using Basics;

namespace Host;

public class SdkManager : SingletonOjbect
{
}
