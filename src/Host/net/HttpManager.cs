using Basics;

namespace Host;

public class HttpManager : SingletonOjbect
{
}
