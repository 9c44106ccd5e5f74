using Basics;

namespace Host;

public class DownLoadManager : SingletonOjbect
{
}
