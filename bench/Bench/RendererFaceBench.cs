using BenchmarkDotNet.Attributes;
using Engine.Physics;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Host;
using Host.Lua;

namespace Bench;

/// <summary>
/// The renderer and camera faces as a scene script calls them every frame, each from a Lua loop against the
/// baseline ztransform.setlocalposition on the same object: a float of a mesh renderer's own material
/// (zrenderer.setshader_float, the copy made once before), that float read back
/// (zmeshrenderer.getshaderchildren_float), a vector of the material (the sample's glow) and a ray cast from a
/// camera into ten box colliders (zcamera.shootray_check). Each operation is one call; none may allocate.
/// </summary>
[MemoryDiagnoser]
public class RendererFaceBench
{
    private const int Calls = 2000;

    private LuaState _lua = null!;
    private LuaFunction _move = null!, _setFloat = null!, _getFloat = null!, _setVector = null!, _cast = null!;

    [GlobalSetup]
    public void Setup()
    {
        Game.Reset();
        HostState.Reset();
        GameNode.Launch();
        Screen.SetSize(1280, 720);
        var cam = new SceneObject("camera");
        cam.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        SceneObject shape = null!;
        for (int i = 0; i < 10; i++)
        {
            shape = Primitives.Create(PrimitiveType.Cube, "shape" + i, new Material(BuiltinShaders.Lit, "M"));
            shape.Transform.Position = new System.Numerics.Vector3(i - 5, 0, i);
            shape.AddComponent<BoxCollider>();
        }
        int id = GameNode.CheckId(shape), camId = GameNode.CheckId(cam);
        _lua = LuaState.Create();
        LuaRegistry.RegisterAll(_lua);
        _move = Loop($"for i = 1, n do ztransform.setlocalposition(id, nil, 4, 0, 9) end");
        _setFloat = Loop($"for i = 1, n do zrenderer.setshader_float(id, nil, '_DisAmount', i * 0.001) end");
        _getFloat = Loop($"local s = 0 for i = 1, n do s = s + zmeshrenderer.getshaderchildren_float(id, nil, '_DisAmount') end");
        _setVector = Loop($"for i = 1, n do zrenderer.setshader_vector4(id, nil, '_Emission', i * 0.001, 0.3, 0.1, 0) end");
        _cast = Loop($"for i = 1, n do local hit, x, y, z = zcamera.shootray_check(cam, nil, -1, 640 + i % 7, 360, 0, 0, 0) end");
        _setFloat.Call();   // the renderer's own copy is made by the first touch, not in the loop

        LuaFunction Loop(string body)
        {
            var make = _lua.LoadString($"local n, id, cam = ... return function() {body} end", "=bench")!;
            return (LuaFunction)make.Invoke((long)Calls, (long)id, (long)camId)![0]!;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "ztransform.setlocalposition")]
    public void Move() => _move.Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "zrenderer.setshader_float")]
    public void SetFloat() => _setFloat.Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "zmeshrenderer.getshaderchildren_float")]
    public void GetFloat() => _getFloat.Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "zrenderer.setshader_vector4")]
    public void SetVector() => _setVector.Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "zcamera.shootray_check, 10 boxes")]
    public void Cast() => _cast.Call();
}
