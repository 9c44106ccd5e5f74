using Basics;

namespace Host;

public class LuaManager : SingletonOjbect
{
}
