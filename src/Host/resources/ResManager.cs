using Basics;

namespace Host;

public class ResManager : SingletonOjbect
{
}
