using Basics;

namespace Host;

public class HotUpdateManager : SingletonOjbect
{
}
