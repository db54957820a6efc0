// Written by tools/host-bindings.cs with the bindings; run it again when the list of bound types changes.
using Kesto.Interpreter;

/// <summary>Fast paths by which scripts call the members of much-used host types without reflection (written by
/// tools/host-bindings.cs into bindings/). Registered after the method redirections, so a member that both cover
/// keeps its redirection.</summary>
public static class HostBindings
{
    public static void Initialize(ScriptDomain appdomain)
    {
        ArgumentNullException.ThrowIfNull(appdomain);
        System_Int32_Binding.Register(appdomain);
        System_Single_Binding.Register(appdomain);
        System_Int64_Binding.Register(appdomain);
        System_Object_Binding.Register(appdomain);
        System_String_Binding.Register(appdomain);
        System_Array_Binding.Register(appdomain);
        Kesto_Engine_Vector2_Binding.Register(appdomain);
        Kesto_Engine_Vector3_Binding.Register(appdomain);
        Kesto_Engine_Quaternion_Binding.Register(appdomain);
        Kesto_Engine_Component_Binding.Register(appdomain);
        Kesto_Engine_SceneObject_Binding.Register(appdomain);
        Kesto_Engine_EngineObject_Binding.Register(appdomain);
        Kesto_Engine_Transform_Binding.Register(appdomain);
        Kesto_Engine_UI_RectTransform_Binding.Register(appdomain);
        Kesto_Engine_Time_Binding.Register(appdomain);
        Kesto_Engine_Log_Binding.Register(appdomain);
        Kesto_Engine_MonoBehaviour_Binding.Register(appdomain);
        System_Collections_Generic_List_Kesto_Interpreter_ScriptObject_Binding.Register(appdomain);
        System_Collections_Generic_Dictionary_System_UInt32_Kesto_Interpreter_ScriptObject_Binding.Register(appdomain);
        System_Collections_Generic_Dictionary_Kesto_Interpreter_ScriptObject_Kesto_Interpreter_ScriptObject_Binding.Register(appdomain);
    }
}
